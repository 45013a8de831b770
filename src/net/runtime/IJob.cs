namespace quillnet;

/// <summary>A unit of work posted to the network loop.</summary>
public interface IJob
{
    void Do();
}
