namespace quillnet;

/// <summary>A job that calls a procedure with one argument.</summary>
public readonly record struct Job<T>(Action<T> Procedure, T Param) : IJob
{
    public void Do() => Procedure(Param);
}
