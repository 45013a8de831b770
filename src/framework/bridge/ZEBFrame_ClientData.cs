using quillnet;

namespace IO;

/// <summary>One started connection: its client and the thread that runs the client's first start.</summary>
public readonly record struct ZEBFrame_ClientData(quillnet.Client TcpClient, Thread? LoopThread);
