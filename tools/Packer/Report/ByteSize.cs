using System.Globalization;

namespace Packer.Report;

/// <summary>Byte counts as people read them: B, KB, MB, GB in steps of 1,024, with one decimal past bytes.</summary>
public static class ByteSize
{
    public static string Text(long bytes)
    {
        var inv = CultureInfo.InvariantCulture;
        if (bytes < 1024 && bytes > -1024)
        {
            return bytes.ToString(inv) + " B";
        }

        var value = (double)bytes;
        string[] units = ["KB", "MB", "GB", "TB"];
        var unit = -1;
        while ((value >= 1024 || value <= -1024) && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }

        return value.ToString("0.0", inv) + " " + units[unit];
    }
}
