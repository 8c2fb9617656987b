/*
 * Blends a lookup-table colour grade over each frame the camera renders. Init prepares the
 * material, and the first OnRenderImage that finds no table converts lutTex into one. Convert and
 * SetIdentityLut both hand their colours to Replace, which swaps the owned Texture3D and pushes it
 * to the material. When 3D textures are unsupported or no table can be made, the frame is copied
 * unchanged and the component disables itself.
 */
using WildVigil.Engine;
using WildVigil.Engine.Rendering;

/// <summary>
/// Grades a camera's picture through a 3D colour table made from a strip of n tiles of n × n pixels (red
/// across a tile, green down from the top row, blue from tile to tile).
/// </summary>
public sealed class MLPEColorGrading3DLUT : MLImageEffectsBase
{
    public const string ShaderName = "Hidden/MLPE/MLPEColorGrading3DLUT";

    public Texture2D? lutTex;
    public float lutAmount = 1f;
    /// <summary>
    /// While false, a changed lutAmount reaches the material only at Init or when a table is
    /// replaced; true pushes the values each frame.
    /// </summary>
    public bool updateParams;
    public Shader? mainShader;
    public Material? mainMaterial;
    public Texture3D? converted3DLut;

    static readonly int lutProp = Shader.PropertyToID("_LutTex");
    static readonly int lutAmountProp = Shader.PropertyToID("_LutAmount");
    static readonly int lutScaleProp = Shader.PropertyToID("_LutScale");
    static readonly int lutOffsetProp = Shader.PropertyToID("_LutOffset");

    protected override void Awake() => Init();

    void Init()
    {
        if (!CheckSupport(false)) return;
        GetCamera();
        if (mainShader == null) mainShader = LoadShaderLikeML(ShaderName);
        if (mainShader != null) mainMaterial = CheckShaderAndCreateMaterial(mainShader, mainMaterial);
        UpdateShaderValues();
    }

    void UpdateShaderValues()
    {
        // Init gets here before a table exists, so this returns quietly and Replace repeats the
        // call later.
        if (mainMaterial == null || mainMaterial.IsDestroyed || converted3DLut == null || converted3DLut.IsDestroyed) return;
        float n = converted3DLut.Width;
        mainMaterial.SetTexture(lutProp, converted3DLut);
        mainMaterial.SetFloat(lutAmountProp, lutAmount);
        // Scale and offset map 0..1 onto texel centres, keeping the end colours exact: for n = 16,
        // 0 lands on 0.03125 and 1 on 0.9375 + 0.03125 = 0.96875.
        mainMaterial.SetFloat(lutScaleProp, (n - 1f) / n);
        mainMaterial.SetFloat(lutOffsetProp, 1f / (2f * n));
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (mainMaterial == null || mainMaterial.IsDestroyed)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (!SystemInfo.Supports3DTextures)
        {
            EngineLog.LogError("Mobile: Requires OpenGL ES 3 or Metal; 3D textures not available on OpenGL ES 2.");
            EngineLog.LogError("MLPEColorGrading3DLUT will disable");
            Graphics.Blit(source, destination);
            Enabled = false;
            return;
        }
        // Runs only while there is no table, so assigning another lutTex later has no effect until
        // Convert or Clear3DLut is called.
        if (converted3DLut == null && lutTex != null) Convert(lutTex);
        if (converted3DLut == null)
        {
            EngineLog.LogError("No LUT found - disabling LookupTexture. MLPEColorGrading3DLUT will be disabled.");
            Graphics.Blit(source, destination);
            Enabled = false;
            return;
        }
        if (updateParams) UpdateShaderValues();
        Graphics.Blit(source, destination, mainMaterial, GraphicsSettings.ActiveColorSpace == ColorSpace.Linear ? 1 : 0);
    }

    /// <summary>A strip can be a table only when it is n² wide and n high (rows of n² pixels are assumed below).</summary>
    public bool ValidDimensions(Texture2D? tex2d) =>
        tex2d != null && !tex2d.IsDestroyed && tex2d.Width == tex2d.Height * tex2d.Height;

    public void Convert(Texture2D? temp2DTex)
    {
        if (temp2DTex == null || temp2DTex.IsDestroyed)
        {
            EngineLog.LogError("Couldn't color correct with 3D LUT texture. MLPEColorGrading3DLUT will be disabled.");
            return;
        }
        int n = temp2DTex.Height;
        // Refusing here, before Replace, leaves a table already in use untouched.
        if (!ValidDimensions(temp2DTex))
        {
            EngineLog.LogWarning("The given 2D texture " + temp2DTex.Name + " cannot be used as a 3D LUT.");
            return;
        }
        var strip = temp2DTex.Pixels;   // rows from the bottom up, each left to right
        var colours = new Color[n * n * n];
        for (int k = 0; k < n; k++)
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    // Green 0 is the top row, but pixels start at the bottom, hence n - 1 - j.
                    // With n = 16, i = 1, j = 0, k = 2: pixel 15 * 256 + 32 + 1 = 3873, byte
                    // 15492, stored at index 513.
                    int p = ((n - 1 - j) * n * n + k * n + i) * 4;
                    colours[i + j * n + k * n * n] = Color.FromBytes(strip[p], strip[p + 1], strip[p + 2], strip[p + 3]);
                }
        Replace(colours, n, TextureWrapMode.Clamp);
    }

    public void SetIdentityLut()
    {
        const int n = 16;
        // Sixteen levels have fifteen gaps, so index 15 reaches full intensity.
        const float step = 1f / 15f;
        var colours = new Color[n * n * n];
        for (int z = 0; z < n; z++)
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    colours[x + y * n + z * n * n] = new Color(x * step, y * step, z * step, 1f);
        Replace(colours, n, null);
    }

    void Replace(Color[] colours, int n, TextureWrapMode? wrap)
    {
        // The old table must go first, since the assignment below drops the last reference held
        // here.
        Clear3DLut();
        var t = new Texture3D(n, n, n) { Name = "MLPEColorGrading3DLUT table" };
        if (wrap is { } w) t.WrapMode = w;
        t.SetPixels(colours);
        t.Apply();
        converted3DLut = t;
        // Pushed now, so the material never samples a table it was not given.
        UpdateShaderValues();
    }

    /// <summary>
    /// If the component stays enabled, the next frame rebuilds the table from lutTex, or disables
    /// the effect when there is none.
    /// </summary>
    public void Clear3DLut()
    {
        if (converted3DLut != null && !converted3DLut.IsDestroyed) DestroyImmediate(converted3DLut);
        converted3DLut = null;
    }

    protected override void OnDestroy()
    {
        Clear3DLut();
        base.OnDestroy();
    }
}
