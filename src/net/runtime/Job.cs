namespace quillnet;

/// <summary>A job that calls a procedure without arguments.</summary>
public readonly record struct Job(Action Procedure) : IJob
{
    public void Do() => Procedure();
}
