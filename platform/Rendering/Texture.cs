namespace Platform;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of every picture a material or UI image can show.</summary>
public abstract class Texture
{
    public string name = "";
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    /// <summary>Bumped when the pixels change; the backend re-uploads when it differs from its copy.</summary>
    public int version { get; protected set; }
}

/// <summary>A texture with CPU pixels (RGBA8, row 0 at the bottom as in texture coordinates v = 0).</summary>
public sealed class Texture2D : Texture
{
    byte[] _rgba;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        this.width = width;
        this.height = height;
        _rgba = new byte[width * height * 4];
        version = 1;
    }

    public Texture2D(int width, int height, Color fill) : this(width, height)
    {
        SetAll(fill);
        Apply();
    }

    /// <summary>Raw RGBA8 bytes, row by row from v = 0. Call <see cref="Apply"/> after writing.</summary>
    public byte[] GetRawTextureData() => _rgba;

    /// <summary>Pixel at (x, y); coordinates outside clamp (or wrap with <see cref="TextureWrapMode.Repeat"/>).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Bilinear sample at texture coordinates (u, v) in 0..1.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    /// <summary>Writes one pixel; outside the texture nothing happens.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Write((y * width + x) * 4, c);
    }

    public Color[] GetPixels()
    {
        var r = new Color[width * height];
        for (int i = 0; i < r.Length; i++)
            r[i] = Color.FromBytes(_rgba[i * 4], _rgba[i * 4 + 1], _rgba[i * 4 + 2], _rgba[i * 4 + 3]);
        return r;
    }

    /// <summary>Replaces every pixel; the array must hold width × height colours.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != width * height)
            throw new ArgumentException($"expected {width * height} colours, got {colors.Length}", nameof(colors));
        for (int i = 0; i < colors.Length; i++) Write(i * 4, colors[i]);
    }

    /// <summary>Fills a block (clipped to the texture) with one colour.</summary>
    public void FillRect(int x, int y, int w, int h, Color c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(width, x + w), y1 = Math.Min(height, y + h);
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++) Write((yy * width + xx) * 4, c);
    }

    public void SetAll(Color c) => FillRect(0, 0, width, height, c);

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => version++;

    /// <summary>Copies the pixels of another texture of the same size.</summary>
    public void CopyFrom(Texture2D other)
    {
        if (other.width != width || other.height != height) throw new ArgumentException("texture sizes differ", nameof(other));
        Buffer.BlockCopy(other._rgba, 0, _rgba, 0, _rgba.Length);
    }

    int Index(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        else
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
        }
        return (y * width + x) * 4;
    }

    void Write(int i, Color c)
    {
        _rgba[i] = ToByte(c.r); _rgba[i + 1] = ToByte(c.g); _rgba[i + 2] = ToByte(c.b); _rgba[i + 3] = ToByte(c.a);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    static Texture2D? _white;
    /// <summary>A shared 1x1 white texture.</summary>
    public static Texture2D whiteTexture => _white ??= new Texture2D(1, 1, Color.White) { name = "White" };
}

/// <summary>A texture a camera draws into (a minimap); the UI can show it.</summary>
public sealed class RenderTexture : Texture
{
    public int depth;
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is out of range");
        this.width = width;
        this.height = height;
        this.depth = depth;
        filterMode = FilterMode.Bilinear;
        wrapMode = TextureWrapMode.Clamp;
        version = 1;
    }

    /// <summary>Resizes; the backend recreates its target.</summary>
    public void Resize(int w, int h)
    {
        if (w == width && h == height) return;
        width = Math.Clamp(w, 1, 8192);
        height = Math.Clamp(h, 1, 8192);
        version++;
    }

    public bool IsCreated() => true;
    public void Release() { }
}
