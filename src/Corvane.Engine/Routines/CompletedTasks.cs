namespace Corvane.Engine.Routines;

/// <summary>Reads what a finished task produced, without the blocking wait that reading an unfinished one would start.</summary>
public static class CompletedTasks
{
    /// <summary>The result of a task that has completed successfully; throws when it has not.</summary>
    public static T CompletedResult<T>(this Task<T> task)
    {
        if (!task.IsCompletedSuccessfully)
            throw new InvalidOperationException($"The task has not completed successfully (it is {task.Status}).");
#pragma warning disable RS0030 // Completed: the read does not block.
        return task.Result;
#pragma warning restore RS0030
    }
}
