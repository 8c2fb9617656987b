using System.Runtime.InteropServices;
using Raylib_cs;

namespace WildVigil.Engine.Desktop.Gl;

/// <summary>
/// The few GL calls for volume textures and plain unit binding that rlgl has no wrapper for, taken from the
/// function pointers the raylib library loaded for its own context (exported as glad_gl* variables).
/// </summary>
internal static unsafe class GlVolume
{
    public const int Texture3D = 0x806F, Texture2D = 0x0DE1, Texture0 = 0x84C0;
    const int Rgba8 = 0x8058, Rgba = 0x1908, UnsignedByte = 0x1401, WrapR = 0x8072, UnpackAlignment = 0x0CF5;

    // The exports are the variables holding the pointers; each window's context fills them anew, so they
    // are read at every call rather than kept.
    static readonly IntPtr* s_genSlot, s_deleteSlot, s_bindSlot, s_activeSlot, s_image3DSlot, s_paramSlot, s_pixelStoreSlot;

    static GlVolume()
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var lib)) return;
        s_genSlot = Slot(lib, "glad_glGenTextures");
        s_deleteSlot = Slot(lib, "glad_glDeleteTextures");
        s_bindSlot = Slot(lib, "glad_glBindTexture");
        s_activeSlot = Slot(lib, "glad_glActiveTexture");
        s_image3DSlot = Slot(lib, "glad_glTexImage3D");
        s_paramSlot = Slot(lib, "glad_glTexParameteri");
        s_pixelStoreSlot = Slot(lib, "glad_glPixelStorei");
    }

    static IntPtr* Slot(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var slot) ? (IntPtr*)slot : null;

    static IntPtr Fn(IntPtr* slot) => slot == null ? IntPtr.Zero : *slot;

    static delegate* unmanaged[Cdecl]<int, int*, void> s_gen => (delegate* unmanaged[Cdecl]<int, int*, void>)Fn(s_genSlot);
    static delegate* unmanaged[Cdecl]<int, int*, void> s_delete => (delegate* unmanaged[Cdecl]<int, int*, void>)Fn(s_deleteSlot);
    static delegate* unmanaged[Cdecl]<int, int, void> s_bind => (delegate* unmanaged[Cdecl]<int, int, void>)Fn(s_bindSlot);
    static delegate* unmanaged[Cdecl]<int, void> s_active => (delegate* unmanaged[Cdecl]<int, void>)Fn(s_activeSlot);
    static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void*, void> s_image3D =>
        (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void*, void>)Fn(s_image3DSlot);
    static delegate* unmanaged[Cdecl]<int, int, int, void> s_param => (delegate* unmanaged[Cdecl]<int, int, int, void>)Fn(s_paramSlot);
    static delegate* unmanaged[Cdecl]<int, int, void> s_pixelStore => (delegate* unmanaged[Cdecl]<int, int, void>)Fn(s_pixelStoreSlot);

    /// <summary>Whether the calls are there (the context is loaded and the library exports them).</summary>
    public static bool Available => s_image3D != null && s_gen != null && s_bind != null && s_active != null && s_param != null;

    /// <summary>Makes or refills a volume texture of RGBA8 texels (x fastest, then y, then z); returns its id.</summary>
    public static uint Upload(uint id, int w, int h, int d, ReadOnlySpan<byte> rgba, bool linear, int wrap)
    {
        int tex = (int)id;
        if (tex == 0) s_gen(1, &tex);
        s_active(Texture0);
        s_bind(Texture3D, tex);
        if (s_pixelStore != null) s_pixelStore(UnpackAlignment, 1);
        fixed (byte* p = rgba) s_image3D(Texture3D, 0, Rgba8, w, h, d, 0, Rgba, UnsignedByte, p);
        SetSampling(linear, wrap);
        s_bind(Texture3D, 0);
        return (uint)tex;
    }

    public static void SetParameters(uint id, bool linear, int wrap)
    {
        s_active(Texture0);
        s_bind(Texture3D, (int)id);
        SetSampling(linear, wrap);
        s_bind(Texture3D, 0);
    }

    static void SetSampling(bool linear, int wrap)
    {
        int f = linear ? Native.Linear : Native.Nearest;
        s_param(Texture3D, Native.TextureMinFilter, f);
        s_param(Texture3D, Native.TextureMagFilter, f);
        s_param(Texture3D, Native.TextureWrapS, wrap);
        s_param(Texture3D, Native.TextureWrapT, wrap);
        s_param(Texture3D, WrapR, wrap);
    }

    public static void Delete(uint id)
    {
        int tex = (int)id;
        if (tex != 0 && s_delete != null) s_delete(1, &tex);
    }

    /// <summary>Binds a texture of a kind (2D or 3D) on a unit, then leaves unit 0 active for rlgl.</summary>
    public static void BindUnit(int unit, int target, uint id)
    {
        s_active(Texture0 + unit);
        s_bind(target, (int)id);
        s_active(Texture0);
    }
}
