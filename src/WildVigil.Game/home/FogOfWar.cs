using System.Numerics;
using System.Runtime.InteropServices;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;

/// <summary>
/// Paints the fog material's mask: a white field with a black border, in which the given blocks stand out as
/// black squares with gray rings. The mask spans the blocks' extremes along the diagonal x + z, two pixels
/// per block; pixel i runs along x and j along z.
/// </summary>
public sealed class FogOfWar : Behaviour
{
    public const string MaskProperty = "_MaskTex";

    Vector3[] _allBlocks = [];
    Vector3 _minBlock, _maxBlock;
    int _maskWidth, _maskHeight;
    readonly int _blockSize = 2;
    Texture2D? _maskTexture;
    Material? _fogMat;
    // The mask's pixels, painted here and handed to the texture in one copy.
    uint[] _pixels = [];

    // RGBA bytes as one word each, in memory order.
    static readonly uint White = Pack(255, 255, 255), Black = Pack(0, 0, 0), Gray = Pack(128, 128, 128);

    static uint Pack(byte r, byte g, byte b) => MemoryMarshal.Read<uint>([r, g, b, 255]);

    internal Texture2D? MaskTexture => _maskTexture;
    internal int MaskWidth => _maskWidth;
    internal int MaskHeight => _maskHeight;

    /// <summary>Builds the mask for the blocks; an empty list changes nothing.</summary>
    [ScriptCallable]
    public void Init(Vector3[] blocks)
    {
        if (blocks == null || blocks.Length == 0) return;
        _allBlocks = blocks;
        _minBlock = _maxBlock = blocks[0];
        for (int i = 1; i < blocks.Length; i++)
        {
            var b = blocks[i];
            if (_minBlock.X + _minBlock.Z > b.X + b.Z) _minBlock = b;
            if (_maxBlock.X + _maxBlock.Z < b.X + b.Z) _maxBlock = b;
        }
        _maskWidth = _blockSize * (int)MathF.Truncate(_maxBlock.X - _minBlock.X);
        _maskHeight = _blockSize * (int)MathF.Truncate(_maxBlock.Z - _minBlock.Z);
        if (_maskWidth <= 0 || _maskHeight <= 0)
        {
            EngineLog.LogError($"FogOfWar: the blocks' extremes {_minBlock} and {_maxBlock} give a {_maskWidth} × {_maskHeight} mask; using at least one pixel each way.");
            _maskWidth = Math.Max(1, _maskWidth);
            _maskHeight = Math.Max(1, _maskHeight);
        }
        DestroyMask();
        _maskTexture = new Texture2D(_maskWidth, _maskHeight) { Name = "FogMask", FilterMode = FilterMode.Bilinear };
        _pixels = new uint[_maskWidth * _maskHeight];
        var r = GetComponent<MeshRenderer>();
        _fogMat = r?.Material;
        _fogMat?.SetTexture(MaskProperty, _maskTexture);
    }

    /// <summary>Repaints the whole mask for the given blocks; nothing before <see cref="Init"/> or for an empty list.</summary>
    [ScriptCallable]
    public void SetBlock(Vector3[] blocks)
    {
        if (_maskTexture.IsMissing() || blocks == null || blocks.Length == 0) return;
        int w = _maskWidth, h = _maskHeight, bs = _blockSize;
        var px = _pixels.AsSpan();
        px.Fill(White);
        px[..w].Fill(Black);
        px[((h - 1) * w)..].Fill(Black);
        for (int j = 1; j < h - 1; j++) { px[j * w] = Black; px[j * w + w - 1] = Black; }

        float a = (_maxBlock.X - _minBlock.X) * 0.5f;
        float c = (_maxBlock.Z - _minBlock.Z) * 0.5f - 1f;
        foreach (var b in blocks)
        {
            Corner(b, a, c, out int x0, out int z0);
            for (int k = -1; k <= bs; k++)
            {
                Put(px, x0 + k, z0 - 1, Gray);
                Put(px, x0 + k, z0 + bs, Gray);
            }
            for (int l = 0; l < bs; l++)
            {
                Put(px, x0 - 1, z0 + l, Gray);
                Put(px, x0 + bs, z0 + l, Gray);
            }
        }
        foreach (var b in blocks)
        {
            Corner(b, a, c, out int x0, out int z0);
            for (int l = 0; l < bs; l++)
                for (int k = 0; k < bs; k++)
                    Put(px, x0 + k, z0 + l, Black);
        }
        _maskTexture!.SetRawRgba(MemoryMarshal.AsBytes(px));
        _maskTexture.Apply();
    }

    void Corner(Vector3 b, float a, float c, out int x0, out int z0)
    {
        x0 = _blockSize * (int)MathF.Truncate(a + b.X - 1f);
        z0 = _blockSize * (int)MathF.Truncate(c + b.Z - 1f);
    }

    // Pixels past the mask's edge are clipped.
    void Put(Span<uint> px, int i, int j, uint colour)
    {
        if ((uint)i < (uint)_maskWidth && (uint)j < (uint)_maskHeight) px[j * _maskWidth + i] = colour;
    }

    protected override void OnDestroy() => DestroyMask();

    void DestroyMask()
    {
        if (!_maskTexture.IsMissing()) DestroyImmediate(_maskTexture);
        _maskTexture = null;
    }
}
