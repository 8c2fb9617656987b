/*
 * Fills gaps in the rlgl binding with direct imports, GL constants and typed uniform setters. The
 * setters write to the program currently enabled, so callers bind it first, and they ignore
 * negative locations, which lets callers pass uniforms a shader does not have.
 */
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace WildVigil.Engine.Desktop.Gl;

/// <summary>rlgl entry points the binding does not expose, and small call helpers.</summary>
internal static unsafe class Native
{
    [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    public static extern void rlDrawVertexArray(int offset, int count);

    /// <summary>
    /// rlgl reads 16-bit indices here, hence the vertex limit for indexed meshes in GpuResources.
    /// </summary>
    [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    public static extern void rlDrawVertexArrayElements(int offset, int count, void* buffer);

    [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    public static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    public const int Nearest = 0x2600, Linear = 0x2601, Repeat = 0x2901, ClampToEdge = 0x812F, MirroredRepeat = 0x8370;
    /// <summary>
    /// These are rlgl's own uniform type codes, not GL enum values.
    /// </summary>
    public const int UniformFloat = 0, UniformVec2 = 1, UniformVec3 = 2, UniformVec4 = 3, UniformInt = 4;

    /// <summary>
    /// C expects a zero-terminated name, so "mvp" takes a 4-byte buffer. The result is -1 when the
    /// program has no such active uniform.
    /// </summary>
    public static int UniformLocation(uint program, string name)
    {
        int n = Encoding.UTF8.GetByteCount(name);
        Span<byte> buf = n < 256 ? stackalloc byte[n + 1] : new byte[n + 1];
        Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }

    public static void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformFloat, 1); }
    public static void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformInt, 1); }
    public static void SetVec3(int loc, System.Numerics.Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec3, 1); }
    public static void SetVec4(int loc, System.Numerics.Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec4, 1); }
    /// <summary>
    /// Transposes on the way out, so pass the row-vector matrix as it is.
    /// </summary>
    public static void SetMatrix(int loc, System.Numerics.Matrix4x4 rowVector) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, GlSpace.ToGl(rowVector)); }
}
