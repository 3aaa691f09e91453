namespace Engine;

/// <summary>Work that finishes later (web request, bundle open, asset load); a routine that yields it resumes once it is done.</summary>
public interface IAsyncOperation
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool IsDone { get; }
    /// <summary>Progress in 0..1.</summary>
    float Progress { get; }
}
