namespace Quillbrook.Engine.Profiling;

/// <summary>Values outside the engine that the profiler shows: filled by whoever knows them.</summary>
public struct ProfilerGauges
{
    /// <summary>Bytes the Lua state holds.</summary>
    public long LuaBytes;

    /// <summary>Textures held on the GPU (-1: unknown, no window).</summary>
    public int LiveTextures;

    /// <summary>Received messages waiting in the network queue.</summary>
    public int NetQueueDepth;
}
