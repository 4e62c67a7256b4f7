using System.Numerics;

namespace Quaysong.Engine.Rendering;

/// <summary>
/// How the graphics device reads clip space. Cameras compute their projection in one convention
/// (clip depth −1..1, image rows bottom up); <see cref="ToDevice"/> converts it to what the
/// device needs, which matters for a matrix a shader uses itself (a shadow receiver's light
/// matrix). The desktop backend is OpenGL, which needs nothing converted.
/// </summary>
public static class DeviceConventions
{
    /// <summary>True when the device's clip depth runs 0..1 instead of −1..1.</summary>
    public static bool ZeroToOneDepth { get; set; }

    /// <summary>True when images rendered into a texture come out upside down and need their y flipped.</summary>
    public static bool FlipsRenderTextures { get; set; }

    public static Matrix4x4 ToDevice(Matrix4x4 projection, bool renderIntoTexture) =>
        ToDevice(projection, renderIntoTexture, ZeroToOneDepth, FlipsRenderTextures);

    /// <summary>The conversion for a device with the given conventions.</summary>
    public static Matrix4x4 ToDevice(Matrix4x4 projection, bool renderIntoTexture, bool zeroToOneDepth, bool flipsRenderTextures)
    {
        var m = projection;
        if (zeroToOneDepth)
        {
            // z' = (z + w) / 2: scale the third column by a half and add half the fourth.
            m.M13 = (m.M13 + m.M14) * 0.5f;
            m.M23 = (m.M23 + m.M24) * 0.5f;
            m.M33 = (m.M33 + m.M34) * 0.5f;
            m.M43 = (m.M43 + m.M44) * 0.5f;
        }
        if (renderIntoTexture && flipsRenderTextures)
        {
            m.M12 = -m.M12; m.M22 = -m.M22; m.M32 = -m.M32; m.M42 = -m.M42;
        }
        return m;
    }
}
