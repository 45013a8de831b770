namespace quillnet;

/// <summary>A unit of work the network loop runs.</summary>
public interface IJob
{
    void Do();
}
