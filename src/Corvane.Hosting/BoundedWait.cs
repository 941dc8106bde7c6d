using Corvane.Engine.Routines;

namespace Corvane.Hosting;

/// <summary>
/// Waits, with a ceiling, for asynchronous work that a synchronous caller needs done: the window must own the
/// main thread, so it cannot await its servers' start and stop.
/// </summary>
public static class BoundedWait
{
    /// <summary>The task's result once it completes; a <see cref="TimeoutException"/> naming <paramref name="what"/> when it has not by then.</summary>
    public static T For<T>(Task<T> task, TimeSpan timeout, string what)
    {
        For((Task)task, timeout, what);
        return task.CompletedResult();
    }

    /// <summary>Returns once the task completes (rethrowing its failure); a <see cref="TimeoutException"/> when it has not by then.</summary>
    public static void For(Task task, TimeSpan timeout, string what)
    {
        try
        {
            if (!task.Wait(timeout)) throw new TimeoutException($"{what} did not finish within {timeout.TotalSeconds:0} s.");
        }
        catch (AggregateException error) when (error.InnerExceptions.Count == 1)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error.InnerExceptions[0]);
        }
    }
}
