namespace Warhost.Config;

/// <summary>A colour as hue (degrees), saturation, value and alpha.</summary>
public struct ColorHSV
{
    public float[] m_Data;

    public ColorHSV(float h, float s, float v, float a)
    {
        m_Data = [h, s, v, a];
    }

    public float h { readonly get => m_Data[0]; set => m_Data[0] = value; }

    public float s { readonly get => m_Data[1]; set => m_Data[1] = value; }

    public float v { readonly get => m_Data[2]; set => m_Data[2] = value; }

    public float a { readonly get => m_Data[3]; set => m_Data[3] = value; }

    /// <summary>0 hue, 1 saturation, 2 value, 3 alpha.</summary>
    public float this[int index]
    {
        readonly get => m_Data[index];
        set => m_Data[index] = value;
    }
}
