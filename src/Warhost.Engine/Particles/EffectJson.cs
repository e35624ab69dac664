using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Warhost.Engine.Particles;

/// <summary>Reads the value forms of effect data: numbers or [min, max] ranges, vectors, "#RRGGBB[AA]" colours, curves and gradients.</summary>
public static class EffectJson
{
    public static float ReadFloat(JsonElement e) => e.GetSingle();

    public static FloatRange ReadRange(JsonElement e) => e.ValueKind == JsonValueKind.Array
        ? new FloatRange(e[0].GetSingle(), e[e.GetArrayLength() - 1].GetSingle())
        : new FloatRange(e.GetSingle());

    public static Vector3 ReadVector(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
        {
            throw new EffectDataException($"A vector must be [x, y, z], not {e.GetRawText()}.");
        }

        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }

    /// <summary>A rotation from Euler angles in degrees [x, y, z], applied Y, then X, then Z.</summary>
    public static Quaternion ReadEuler(JsonElement e)
    {
        var d = ReadVector(e) * (MathF.PI / 180f);
        return Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z);
    }

    public static Vector4 ReadColor(JsonElement e)
    {
        var text = e.GetString() ?? "";
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) ||
            !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            throw new EffectDataException($"A colour must be \"#RRGGBB\" or \"#RRGGBBAA\", not \"{text}\".");
        }

        if (hex.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        return new Vector4((value >> 24) & 0xFF, (value >> 16) & 0xFF, (value >> 8) & 0xFF, value & 0xFF) / 255f;
    }

    /// <summary>A number (flat curve) or a list of [time, value] keys.</summary>
    public static FloatCurve ReadCurve(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            return new FloatCurve([(0f, e.GetSingle())]);
        }

        return new FloatCurve(e.EnumerateArray().Select(k => (k[0].GetSingle(), k[1].GetSingle())).ToList());
    }

    /// <summary>A colour (flat gradient) or a list of [time, "#colour"] keys.</summary>
    public static ColorGradient ReadGradient(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return new ColorGradient([(0f, ReadColor(e))]);
        }

        return new ColorGradient(e.EnumerateArray().Select(k => (k[0].GetSingle(), ReadColor(k[1]))).ToList());
    }

    public static T ReadEnum<T>(JsonElement e)
        where T : struct, Enum
    {
        var text = e.GetString() ?? "";
        return Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value)
            ? value
            : throw new EffectDataException($"\"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}.");
    }
}
