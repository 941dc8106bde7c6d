using System.Collections;

namespace Corvane.Platform.Volume;

/// <summary>
/// An asynchronous operation of the volume package, completed on the main thread. A routine waits for it by
/// yielding it; once it is done, <see cref="ThrowIfFailed"/> raises its error inside the waiting routine.
/// </summary>
public class VolumeOperation : IEnumerator
{
    public bool IsDone { get; private set; }

    /// <summary>Why it failed, once done; null on success.</summary>
    public Exception? Error { get; private set; }

    public void ThrowIfFailed()
    {
        if (!IsDone) throw new InvalidOperationException("The volume operation has not completed yet.");
        if (Error is not null) throw new VolumeOperationException(Error.Message, Error);
    }

    /// <summary>Completes it successfully; called by the package on the main thread.</summary>
    public void Complete() => IsDone = true;

    /// <summary>Completes it with an error; called by the package on the main thread.</summary>
    public void Fail(Exception error)
    {
        Error = error;
        IsDone = true;
    }

    // A routine yielding the operation resumes frame by frame until it is done.
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}

/// <summary>An operation with a result, set when it completes successfully.</summary>
public sealed class VolumeOperation<T> : VolumeOperation where T : class
{
    private T? _result;

    public T Result
    {
        get
        {
            ThrowIfFailed();
            return _result!;
        }
    }

    public void Complete(T result)
    {
        _result = result;
        Complete();
    }
}

/// <summary>An asynchronous volume operation failed; the message says why.</summary>
public sealed class VolumeOperationException(string message, Exception inner) : Exception(message, inner);
