using System.Globalization;

namespace Empina.Platform;

/// <summary>
/// The graphics figures of the device profile, read from the OpenGL driver where it tells them.
///
/// Shader level follows the OpenGL version, on the usual scale where higher is more capable:
/// 4.3 or later (compute shaders) 50, 4.0 to 4.2 46, 3.3 40, 3.0 to 3.2 35, older 30.
///
/// Video memory comes, in this order, from GL_NVX_gpu_memory_info (total), Mesa's renderer query
/// (GLX_MESA_query_renderer), GL_ATI_meminfo (free texture memory, a lower bound). Software
/// renderers (llvmpipe, softpipe, SwiftShader) count as 1024 MB whatever they report, since their
/// figure is the machine's own memory. When the driver tells nothing the figure is a fallback: integrated parts (Intel, or a renderer that names itself integrated) as 2048 MB,
/// and other drivers by version: 4096 MB for 4.3 or later, 2048 MB for 4.0 to 4.2, 1024 MB below.
/// </summary>
public static class GraphicsInfo
{
    /// <summary>What the driver said: version, renderer name and any memory figure (0 for none) with its source.</summary>
    public readonly record struct DriverReport(int Major, int Minor, string Vendor, string Renderer, int MemoryMB, string MemorySource);

    public static int ShaderLevelOf(int major, int minor)
    {
        int v = major * 10 + minor;
        return v switch
        {
            >= 43 => 50,
            >= 40 => 46,
            >= 33 => 40,
            >= 30 => 35,
            _ => 30,
        };
    }

    /// <summary>The video memory figure and where it came from, per the rules above.</summary>
    public static (int megabytes, string source) VideoMemoryOf(DriverReport r)
    {
        string name = (r.Renderer + " " + r.Vendor).ToLowerInvariant();
        if (IsSoftware(name))
        {
            // A software renderer reports the machine's memory, but draws on the processor: it is no big card.
            return (1024, "fallback: software renderer");
        }
        if (r.MemoryMB > 0)
        {
            return (r.MemoryMB, r.MemorySource);
        }
        if (name.Contains("intel", StringComparison.Ordinal) || name.Contains("integrated", StringComparison.Ordinal))
        {
            return (2048, "fallback: integrated graphics");
        }
        int v = r.Major * 10 + r.Minor;
        return (v >= 43 ? 4096 : v >= 40 ? 2048 : 1024, "fallback: by OpenGL version");
    }

    /// <summary>Whether a renderer name is one of the known software renderers.</summary>
    public static bool IsSoftware(string rendererName)
    {
        string name = rendererName.ToLowerInvariant();
        return name.Contains("llvmpipe", StringComparison.Ordinal) || name.Contains("softpipe", StringComparison.Ordinal) ||
            name.Contains("swiftshader", StringComparison.Ordinal) || name.Contains("software", StringComparison.Ordinal) ||
            name.Contains("swrast", StringComparison.Ordinal);
    }

    /// <summary>Parses "4.5 (Core Profile) Mesa 24.2" and the like into a major and minor version.</summary>
    public static (int major, int minor) ParseVersion(string version)
    {
        int i = 0;
        while (i < version.Length && !char.IsAsciiDigit(version[i]))
        {
            i++;
        }
        int start = i;
        while (i < version.Length && (char.IsAsciiDigit(version[i]) || version[i] == '.'))
        {
            i++;
        }
        string[] parts = version[start..i].Split('.', StringSplitOptions.RemoveEmptyEntries);
        int major = parts.Length > 0 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a) ? a : 0;
        int minor = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int b) ? b : 0;
        return (major, minor);
    }

    /// <summary>Writes the driver's figures into a profile.</summary>
    public static void Apply(DeviceProfile p, DriverReport r)
    {
        p.ShaderLevel = ShaderLevelOf(r.Major, r.Minor);
        (p.VideoMemoryMB, string source) = VideoMemoryOf(r);
        p.GraphicsSource = $"OpenGL {r.Major}.{r.Minor} on {r.Renderer}; memory: {source}";
    }
}
