using System.Runtime.InteropServices;

namespace Warpline.Desktop.Rendering;

/// <summary>
/// The few GL entry points raylib's GL 3.3 build leaves out (storage-buffer binding, the context's version),
/// fetched from libGL on raylib's own context. Buffers themselves are created through rlgl: GL buffer objects
/// are untyped, so an array buffer can be bound as a storage buffer.
/// </summary>
internal static unsafe partial class GlDirect
{
    public const uint ShaderStorageBuffer = 0x90D2;
    private const uint ShaderStorageBlock = 0x92E6;
    private const uint MajorVersion = 0x821B;
    private const uint MinorVersion = 0x821C;
    private const uint InvalidIndex = 0xFFFFFFFF;

    private static delegate* unmanaged<uint, int*, void> getIntegerv;
    private static delegate* unmanaged<uint, uint, uint, void> bindBufferBase;
    private static delegate* unmanaged<uint, uint, byte*, uint> getProgramResourceIndex;
    private static delegate* unmanaged<uint, uint, uint, void> shaderStorageBlockBinding;
    private static delegate* unmanaged<uint, void> memoryBarrier;
    private static bool loaded;

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial IntPtr GetProcAddress(byte* name);

    private static IntPtr Proc(string name)
    {
        byte[] bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetProcAddress(p);
    }

    /// <summary>The context's GL version, or (0, 0) when libGL cannot be reached (no GLX, another OS).</summary>
    public static (int major, int minor) ContextVersion()
    {
        if (!Load()) return (0, 0);
        int major = 0, minor = 0;
        getIntegerv(MajorVersion, &major);
        getIntegerv(MinorVersion, &minor);
        return (major, minor);
    }

    /// <summary>True when storage buffers can be bound: a GL 4.3 or later context with the entry points present.</summary>
    public static bool StorageBuffersAvailable()
    {
        var (major, minor) = ContextVersion();
        if (major < 4 || (major == 4 && minor < 3)) return false;
        // glXGetProcAddress answers for any name on some drivers, so the version check above is what counts.
        bindBufferBase = (delegate* unmanaged<uint, uint, uint, void>)Proc("glBindBufferBase");
        getProgramResourceIndex = (delegate* unmanaged<uint, uint, byte*, uint>)Proc("glGetProgramResourceIndex");
        shaderStorageBlockBinding = (delegate* unmanaged<uint, uint, uint, void>)Proc("glShaderStorageBlockBinding");
        memoryBarrier = (delegate* unmanaged<uint, void>)Proc("glMemoryBarrier");
        return bindBufferBase != null && getProgramResourceIndex != null && shaderStorageBlockBinding != null;
    }

    private static bool Load()
    {
        if (loaded) return getIntegerv != null;
        loaded = true;
        try
        {
            getIntegerv = (delegate* unmanaged<uint, int*, void>)Proc("glGetIntegerv");
        }
        catch (DllNotFoundException)
        {
            getIntegerv = null;
        }
        catch (EntryPointNotFoundException)
        {
            getIntegerv = null;
        }
        return getIntegerv != null;
    }

    /// <summary>Binds the program's storage block <paramref name="blockName"/> to <paramref name="binding"/>; false when the program has no such block.</summary>
    public static bool BindStorageBlock(uint program, string blockName, uint binding)
    {
        byte[] bytes = System.Text.Encoding.ASCII.GetBytes(blockName + "\0");
        uint index;
        fixed (byte* p = bytes) index = getProgramResourceIndex(program, ShaderStorageBlock, p);
        if (index == InvalidIndex) return false;
        shaderStorageBlockBinding(program, index, binding);
        return true;
    }

    public static void BindStorageBuffer(uint binding, uint buffer) => bindBufferBase(ShaderStorageBuffer, binding, buffer);
}
