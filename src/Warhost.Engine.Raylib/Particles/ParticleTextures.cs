/*
 * Computes a small texture for each ParticleTexture value from formulas instead of picture files.
 * The constructor has GenerateImage build each picture, uploads it, stores it under the enum's
 * numeric value and registers it with LoadedResources. GenerateImage chooses a shape function and
 * hands it to Make, which evaluates it at each pixel and writes the result as alpha. Dispose frees
 * the textures and withdraws their registrations.
 */
using Raylib_cs;
using Warhost.Engine.Particles;
using Warhost.Engine.Resources;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Particles;

/// <summary>
/// The particle textures, drawn procedurally at start-up (white, shaped by alpha): a soft round glow, a long thin
/// spark, a lumpy smoke puff and a soft ring. Needs the graphics context.
/// </summary>
public sealed class ParticleTextures : IDisposable
{
    /// <summary>
    /// Edge length in pixels; a power of two, so it halves evenly down to 1.
    /// </summary>
    public const int Size = 64;
    private const uint SmokeSeed = 0x51A3u;

    /// <summary>
    /// Indexed by enum value but sized by their count, so the values must run from 0 without gaps.
    /// </summary>
    private readonly Texture2D[] _textures = new Texture2D[Enum.GetValues<ParticleTexture>().Length];
    private readonly List<LoadedResource> _reports = [];

    public ParticleTextures()
    {
        foreach (var kind in Enum.GetValues<ParticleTexture>())
        {
            var image = GenerateImage(kind);
            var texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            // Runs before the texture is stored and reported, because it updates the mip count in
            // this struct, and the report sizes the texture from that count. Trilinear filtering
            // also needs the mip levels.
            RL.GenTextureMipmaps(ref texture);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            // Keeps filtering at one edge from blending in pixels of the opposite edge.
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            _textures[(int)kind] = texture;
            _reports.Add(LoadedResourceReports.Texture("Particle" + kind, texture));
        }
    }

    /// <summary>The picture of one texture, made on the CPU (no graphics context needed); unload it after use.</summary>
    public static Image GenerateImage(ParticleTexture kind)
    {
        switch (kind)
        {
            case ParticleTexture.Spark:
                // Falls off slowly along x and fast along y: about 0.58 at (0.5, 0) but 0.09 at
                // (0, 0.2). Stretched particles lay x along their flight.
                return Make(static (x, y) => MathF.Exp(-((x * x * 2.2f) + (y * y * 60f))) * EdgeFade(x, y));
            case ParticleTexture.Smoke:
                {
                    var noise = new ValueNoise(SmokeSeed);
                    return Make((x, y) =>
                    {
                        var r = MathF.Sqrt((x * x) + (y * y));
                        // Noise from 0 to 1 only thins the puff to between 0.55 and 1, so no holes
                        // appear. The coordinates span 0 to 6, six noise cells across.
                        var lumps = 0.55f + (0.45f * noise.Fractal((x + 1f) * 3f, (y + 1f) * 3f));
                        // The scaling brings alpha to zero at a radius of about 0.95, just inside
                        // the image edge.
                        return SoftDisc(r * 1.05f) * lumps;
                    });
                }

            case ParticleTexture.Ring:
                return Make(static (x, y) =>
                {
                    var r = MathF.Sqrt((x * x) + (y * y));
                    // Brightest at radius 0.72, falling to about 0.37 at 0.13 to either side.
                    var d = (r - 0.72f) / 0.13f;
                    return MathF.Exp(-d * d) * EdgeFade(x, y);
                });
            default:
                return Make(static (x, y) => SoftDisc(MathF.Sqrt((x * x) + (y * y))));
        }
    }

    public Texture2D this[ParticleTexture texture] => _textures[(int)texture];

    public void Dispose()
    {
        foreach (var t in _textures)
        {
            // Slots are cleared below, so a second call finds only zero ids and unloads nothing.
            if (t.Id != 0)
            {
                RL.UnloadTexture(t);
            }
        }

        Array.Clear(_textures);
        foreach (var report in _reports)
        {
            LoadedResources.Unload(report);
        }

        _reports.Clear();
    }

    /// <summary>A disc that falls smoothly from full at the centre to nothing at the rim.</summary>
    private static float SoftDisc(float r)
    {
        // Needed because the curve below rises again past the rim and would light the image
        // corners.
        if (r >= 1f)
        {
            return 0f;
        }

        // A smoothstep times a Gaussian: 1 at the centre, and 0.5 * 0.69 = 0.34 at half radius.
        var f = 1f - r;
        return f * f * (3f - (2f * f)) * MathF.Exp(-r * r * 1.5f);
    }

    /// <summary>
    /// Full until 0.875 from the centre on either axis, then linear to 0 at the border: 0.95 gives
    /// 0.4.
    /// </summary>
    private static float EdgeFade(float x, float y) => Math.Clamp((1f - MathF.Max(MathF.Abs(x), MathF.Abs(y))) * 8f, 0f, 1f);

    /// <summary>A white image whose alpha is <paramref name="alpha"/> of the point in -1..1 squared space.</summary>
    private static unsafe Image Make(Func<float, float, float> alpha)
    {
        var image = RL.GenImageColor(Size, Size, new Color(255, 255, 255, 0));
        // GenImageColor makes four-byte RGBA pixels, which matches the layout of Color.
        var pixels = (Color*)image.Data;
        for (var j = 0; j < Size; j++)
        {
            for (var i = 0; i < Size; i++)
            {
                // Samples pixel centres, so the range is symmetric: -0.984 for the first pixel and
                // 0.984 for the last.
                var x = (((i + 0.5f) / Size) * 2f) - 1f;
                var y = (((j + 0.5f) / Size) * 2f) - 1f;
                var a = Math.Clamp(alpha(x, y), 0f, 1f);
                // Colour stays white even where alpha is 0, so filtering brings in no dark fringe
                // and the vertex colour alone tints.
                pixels[(j * Size) + i] = new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f));
            }
        }

        return image;
    }

    /// <summary>Smooth lattice noise in octaves, for the smoke's lumps.</summary>
    private sealed class ValueNoise(uint seed)
    {
        public float Fractal(float x, float y)
        {
            var sum = 0f;
            var amplitude = 0.5f;
            for (var octave = 0; octave < 4; octave++)
            {
                sum += amplitude * Sample(x, y);
                x *= 2f;
                y *= 2f;
                amplitude *= 0.5f;
            }

            // The four amplitudes add up to 0.5 + 0.25 + 0.125 + 0.0625 = 0.9375; dividing
            // restores the 0 to 1 range.
            return sum / 0.9375f;
        }

        private float Sample(float x, float y)
        {
            var xi = (int)MathF.Floor(x);
            var yi = (int)MathF.Floor(y);
            var fx = x - xi;
            var fy = y - yi;
            // Smoothed weights have zero slope at lattice points, which hides creases between
            // cells.
            fx = fx * fx * (3f - (2f * fx));
            fy = fy * fy * (3f - (2f * fy));
            var a = Lattice(xi, yi);
            var b = Lattice(xi + 1, yi);
            var c = Lattice(xi, yi + 1);
            var d = Lattice(xi + 1, yi + 1);
            // Bilinear blend of the four corners, multiplied out: both weights at 0 give a, both
            // at 1 give d.
            return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
        }

        /// <summary>
        /// Depends only on seed and coordinates, so adjoining cells agree on their shared corners
        /// and the noise stays continuous.
        /// </summary>
        private float Lattice(int x, int y) => ParticleRandom.Mix(seed, (uint)((x * 73856093) ^ (y * 19349663))) / (float)uint.MaxValue;
    }
}
