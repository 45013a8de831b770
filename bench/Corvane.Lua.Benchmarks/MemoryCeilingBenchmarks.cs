/*
 * Runs one allocation-heavy Lua function in three states that differ only in how their memory is
 * accounted for. Setup opens the states, puts ManagedAllocate in front of the third one's own
 * allocator and compiles the workload in each. The benchmarks then only call the compiled
 * functions. The ManagedBlock is shared between Setup and the allocator callback, and it must
 * outlive the state that uses it.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Corvane.Lua;

namespace Bench;

/// <summary>
/// What the Lua memory ceiling costs an allocation-heavy script: small tables, closures and fresh strings in a loop,
/// in a state with no ceiling (the baseline), with the ceiling (its native allocator wrapper), and with the same
/// accounting done by a managed wrapper instead, which pays a reverse transition on every allocation.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortInProcess))]
public unsafe class MemoryCeilingBenchmarks
{
    /// <summary>
    /// Old entries in the 512 slots are constantly overwritten, so the live data stays bounded
    /// while garbage keeps coming and the collector frees as well as allocates. With 100,000
    /// iterations every slot is filled and the result is 512.
    /// </summary>
    private const string Workload = """
        local concat = table.concat
        return function(n)
          local keep = {}
          for i = 1, n do
            local t = { i, i + 1, name = 'n' .. i }
            keep[i % 512 + 1] = t
            local f = function() return t end
            keep[(i + 7) % 512 + 1] = { f, tostring(i) .. ':' .. i }
          end
          return #keep
        end
        """;

    private const int Iterations = 100_000;

    private sealed class ShortInProcess : ManualConfig
    {
        public ShortInProcess() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ManagedBlock
    {
        public delegate* unmanaged<void*, void*, nuint, nuint, void*> Alloc;
        public void* Data;
        public nuint Used;
        public nuint Limit;
    }

    private LuaState _none = null!, _native = null!, _managed = null!;
    private LuaFunction _noneRun = null!, _nativeRun = null!, _managedRun = null!;
    private ManagedBlock* _block;

    [GlobalSetup]
    public void Setup()
    {
        _none = new LuaState(memoryCeilingBytes: 0);
        _native = new LuaState();
        _managed = new LuaState(memoryCeilingBytes: 0);
        // Native memory keeps its address, which Lua holds as a raw pointer for the life of the
        // state.
        _block = (ManagedBlock*)NativeMemory.AllocZeroed((nuint)sizeof(ManagedBlock));
        void* data;
        _block->Alloc = LuaNative.lua_getallocf(_managed.Handle, &data);
        _block->Data = data;
        // The state already owns memory, and later frees of it are subtracted from Used, so the
        // count starts from Lua's own figure, converted from KiB to bytes.
        _block->Used = (nuint)LuaNative.lua_gc(_managed.Handle, LuaNative.LUA_GCCOUNT, 0) * 1024;
        _block->Limit = (nuint)LuaState.DefaultMemoryCeilingBytes;
        LuaNative.lua_setallocf(_managed.Handle, (delegate* unmanaged<void*, void*, nuint, nuint, void*>)(delegate* unmanaged<ManagedBlock*, void*, nuint, nuint, void*>)&ManagedAllocate, _block);
        _noneRun = (LuaFunction)_none.DoString(Workload)[0]!;
        _nativeRun = (LuaFunction)_native.DoString(Workload)[0]!;
        _managedRun = (LuaFunction)_managed.DoString(Workload)[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closing a state frees its blocks through its allocator, so the managed state must go
        // before the block that ManagedAllocate reads.
        _none.Dispose();
        _native.Dispose();
        _managed.Dispose();
        NativeMemory.Free(_block);
    }

    [Benchmark(Baseline = true)]
    public double NoCeiling() => _noneRun.Invoke<int, double>(Iterations);

    [Benchmark]
    public double NativeCeiling() => _nativeRun.Invoke<int, double>(Iterations);

    [Benchmark]
    public double ManagedCeiling() => _managedRun.Invoke<int, double>(Iterations);

    /// <summary>
    /// Follows Lua's allocator contract: a newSize of 0 frees, and returning null reports that
    /// memory has run out.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void* ManagedAllocate(ManagedBlock* block, void* pointer, nuint oldSize, nuint newSize)
    {
        // Only growth is checked, so shrinking and freeing pass even at the limit. With Used 1000
        // and Limit 1040, growing a block from 32 to 64 bytes gives 1032 and passes; growing it to
        // 80 gives 1048 and is refused.
        if (newSize > oldSize && block->Used + (newSize - oldSize) > block->Limit) return null;
        block->Used = block->Used - oldSize + newSize;
        return ((delegate* unmanaged[SuppressGCTransition]<void*, void*, nuint, nuint, void*>)block->Alloc)(block->Data, pointer, oldSize, newSize);
    }
}
