/*
 * Measures round trips and one-way pushes through DotNetty over one loopback connection, with one
 * event loop thread per side. The benchmark thread sets up a run, queues the first writes on the
 * client's event loop and blocks on a semaphore that a handler releases at the last message. The
 * server handler echoes while its push target is zero and counts and drops messages while it is
 * not. Runs share the handlers' counters, so one must finish before the next starts, and each
 * needs a positive total because only an arriving message can end it.
 */
using System.Net;
using DotNetty.Buffers;
using DotNetty.Codecs;
using DotNetty.Transport.Bootstrapping;
using DotNetty.Transport.Channels;
using DotNetty.Transport.Channels.Sockets;

namespace Quillnet.Benchmarks.Transport;

/// <summary>
/// The peer a .NET user would pick instead: a pipeline with a 2-byte little-endian length field codec on
/// both sides, the server echoing each request and flushing once per read burst.
/// </summary>
internal sealed class NettyRig : IRig
{
    private readonly MultithreadEventLoopGroup _serverGroup = new(1);
    private readonly MultithreadEventLoopGroup _clientGroup = new(1);
    private readonly IChannel _serverChannel;
    private readonly IChannel _clientChannel;
    private readonly ClientHandler _client;
    private readonly ServerHandler _server = new();

    public NettyRig(int size)
    {
        var payload = new byte[size];
        Random.Shared.NextBytes(payload);
        _client = new ClientHandler(payload);

        _serverChannel = new ServerBootstrap()
            .Group(_serverGroup, _serverGroup)
            .Channel<TcpServerSocketChannel>()
            .ChildOption(ChannelOption.TcpNodelay, true)
            .ChildHandler(new ActionChannelInitializer<ISocketChannel>(channel => AddCodec(channel.Pipeline).AddLast(_server)))
            .BindAsync(new IPEndPoint(IPAddress.Loopback, 0)).GetAwaiter().GetResult();
        _clientChannel = new Bootstrap()
            .Group(_clientGroup)
            .Channel<TcpSocketChannel>()
            .Option(ChannelOption.TcpNodelay, true)
            .Handler(new ActionChannelInitializer<ISocketChannel>(channel => AddCodec(channel.Pipeline).AddLast(_client)))
            .ConnectAsync(_serverChannel.LocalAddress).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The decoder strips the 2-byte length it reads and the prepender adds it on the way out, so
    /// handlers see only payloads. A 4000-byte payload travels as A0 0F plus 4000 bytes. The
    /// decoder's limit covers the whole frame, which leaves at most 65533 bytes of payload.
    /// </summary>
    private static IChannelPipeline AddCodec(IChannelPipeline pipeline) => pipeline
        .AddLast(new LengthFieldBasedFrameDecoder(ByteOrder.LittleEndian, ushort.MaxValue, 0, 2, 0, 2, true))
        .AddLast(new LengthFieldPrepender(ByteOrder.LittleEndian, 2, 0, false));

    public void RoundTrips(int total, int inFlight)
    {
        // The counters are reset before the event loop task is queued, so no reply can meet the
        // previous run's values.
        _client.Begin(total);
        _clientChannel.EventLoop.Execute(() => _client.SendFirst(Math.Min(inFlight, total)));
        _client.Finished.Wait();
    }

    public void Pushes(int total)
    {
        // The target must be in place before the first push leaves, or the server would echo that
        // push instead of counting it.
        _server.ExpectPushes(total);
        _clientChannel.EventLoop.Execute(() => _client.Push(total));
        _server.AllPushed.Wait();
    }

    public void Dispose()
    {
        // Channels close through their event loops, so both are closed before the groups shut
        // down.
        _clientChannel.CloseAsync().Wait();
        _serverChannel.CloseAsync().Wait();
        Task.WaitAll(_clientGroup.ShutdownGracefullyAsync(TimeSpan.Zero, TimeSpan.Zero), _serverGroup.ShutdownGracefullyAsync(TimeSpan.Zero, TimeSpan.Zero));
    }

    private sealed class ServerHandler : ChannelHandlerAdapter
    {
        /// <summary>
        /// Zero means echo mode. The benchmark thread sets it and the event loop clears it, hence
        /// the volatile access on both sides.
        /// </summary>
        private int _pushTarget;
        private int _pushed;

        public SemaphoreSlim AllPushed { get; } = new(0);

        public override bool IsSharable => true;

        public void ExpectPushes(int total) => Volatile.Write(ref _pushTarget, total);

        public override void ChannelRead(IChannelHandlerContext context, object message)
        {
            var target = Volatile.Read(ref _pushTarget);
            if (target == 0)
            {
                // The write takes over the buffer's reference, so this path must not release it as
                // the push path does. It only queues; ChannelReadComplete flushes.
                context.WriteAsync(message);
                return;
            }
            ((IByteBuffer)message).Release();
            if (++_pushed == target)
            {
                // Both fields are reset before the semaphore is released: the waiting thread may
                // set the next target at once, and a later reset would wipe it out.
                _pushed = 0;
                Volatile.Write(ref _pushTarget, 0);
                AllPushed.Release();
            }
        }

        public override void ChannelReadComplete(IChannelHandlerContext context) => context.Flush();
    }

    private sealed class ClientHandler(byte[] payload) : ChannelHandlerAdapter
    {
        private IChannelHandlerContext? _context;
        private int _total;
        private int _sent;
        private int _done;

        public SemaphoreSlim Finished { get; } = new(0);

        public override void ChannelActive(IChannelHandlerContext context)
        {
            _context = context;
            base.ChannelActive(context);
        }

        public void Begin(int total)
        {
            _total = total;
            _sent = 0;
            _done = 0;
        }

        // Event loop.
        public void SendFirst(int count)
        {
            for (var i = 0; i < count; i++)
                Write();
            _context!.Flush();
        }

        // Event loop: each push goes out on its own, as a user's WriteAndFlush would send it.
        public void Push(int total)
        {
            for (var i = 0; i < total; i++)
                _context!.WriteAndFlushAsync(Message());
        }

        /// <summary>
        /// Each reply frees one slot, which the next request fills. With total 4 and 2 in flight,
        /// replies 1 and 2 send requests 3 and 4, and replies 3 and 4 only count, the last one
        /// releasing Finished.
        /// </summary>
        public override void ChannelRead(IChannelHandlerContext context, object message)
        {
            ((IByteBuffer)message).Release();
            if (_sent < _total)
                Write();
            if (++_done == _total)
                Finished.Release();
        }

        public override void ChannelReadComplete(IChannelHandlerContext context) => context.Flush();

        private void Write()
        {
            _sent++;
            _context!.WriteAsync(Message());
        }

        /// <summary>
        /// A write consumes its buffer, so each message needs a new one; only the payload array is
        /// reused.
        /// </summary>
        private IByteBuffer Message() => _context!.Allocator.Buffer(payload.Length).WriteBytes(payload);
    }
}
