using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Empina.Platform;

/// <summary>
/// A short fingerprint of plain values: numbers, texts, enums and every field of the objects, lists and
/// structs they hold, walked in name order. Two sets of values with the same fingerprint are alike to the bit.
/// </summary>
public static class ValueHash
{
    public static string Of(params object?[] values)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            foreach (object? v in values)
            {
                Write(w, v, seen, 0);
            }
        }
        return Convert.ToHexString(SHA256.HashData(ms.ToArray()), 0, 8).ToLowerInvariant();
    }

    /// <summary>
    /// The fingerprint of the game's build: the name, version and identity of each compiled assembly (the
    /// same whichever program loads them: the game, a tool or the tests).
    /// </summary>
    public static string OfBuild(params Assembly[] assemblies)
    {
        var parts = new List<object?>();
        foreach (Assembly a in assemblies)
        {
            parts.Add(a.GetName().Name);
            parts.Add(a.GetName().Version?.ToString());
            parts.Add(a.ManifestModule.ModuleVersionId.ToString("N"));
        }
        return Of(parts.ToArray());
    }

    private static void Write(BinaryWriter w, object? v, HashSet<object> seen, int depth)
    {
        if (depth > 32)
        {
            throw new InvalidOperationException("The values nest too deep to be fingerprinted.");
        }
        switch (v)
        {
            case null:
                w.Write((byte)0);
                return;
            case string s:
                w.Write((byte)1);
                w.Write(s);
                return;
            case float f:
                w.Write((byte)2);
                w.Write(BitConverter.SingleToInt32Bits(f));
                return;
            case double d:
                w.Write((byte)3);
                w.Write(BitConverter.DoubleToInt64Bits(d));
                return;
            case bool b:
                w.Write((byte)4);
                w.Write(b);
                return;
            case Enum e:
                w.Write((byte)5);
                w.Write(e.GetType().Name);
                w.Write(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case int or long or short or byte or uint or ulong or ushort or sbyte or char:
                w.Write((byte)6);
                w.Write(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Delegate:
                return;
        }
        Type t = v.GetType();
        if (!t.IsValueType && !seen.Add(v))
        {
            w.Write((byte)7);
            return;
        }
        if (v is IEnumerable list)
        {
            w.Write((byte)8);
            foreach (object? item in list)
            {
                Write(w, item, seen, depth + 1);
            }
            w.Write((byte)9);
            return;
        }
        w.Write((byte)10);
        w.Write(t.Name);
        FieldInfo[] fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Array.Sort(fields, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (FieldInfo f in fields)
        {
            w.Write(f.Name);
            Write(w, f.GetValue(v), seen, depth + 1);
        }
    }
}
