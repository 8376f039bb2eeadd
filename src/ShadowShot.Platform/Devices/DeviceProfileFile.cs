/*
 * Turns the JSON text of one device profile into a checked DeviceProfile, or throws at the first
 * fault it meets. Load reads the text and hands it to Parse, which takes the fields one after
 * another through a Reader that carries the path for its error messages. The screen's width and
 * height have to be read before the bars, the safe area and the cut-outs, because they are the
 * limits those are checked against. The profile is built only after the last check, so a caller
 * gets a complete one or an exception.
 */
using System.Text.Json;

namespace ShadowShot.Platform.Devices;

/// <summary>
/// Reads one profile file: a JSON object with "name", "os" ("Desktop", "Android" or "iOS"), "apiLevel" (Android
/// only), "width", "height", "dpi", "safeArea" {x, y, width, height}, "statusBarPx" (may be null), "navigationBarPx",
/// "cutouts" [{x, y, width, height}] and "basis". Every figure is checked: the safe area and the cut-outs lie inside the
/// screen, no height is negative. A fault is a <see cref="DeviceProfileException"/> naming the file and the field.
/// </summary>
public static class DeviceProfileFile
{
    /// <summary>
    /// Both limits are inclusive. The upper one also keeps the sums in Rect small: x + width is at
    /// most 8192 + 8192 = 16384, far from overflowing an int.
    /// </summary>
    public const int MinSide = 16;
    public const int MaxSide = 8192;

    public static DeviceProfile Load(string path)
    {
        string text;
        try
        {
            // A missing file raises an IOException too, so it ends in the same exception as a
            // locked or forbidden one; other exception types pass through unchanged.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeviceProfileException(path, null, $"cannot be read ({e.Message})");
        }
        return Parse(path, text);
    }

    /// <summary>
    /// The path serves only to name the source in errors, so the text need not come from a file.
    /// </summary>
    public static DeviceProfile Parse(string path, string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new DeviceProfileException(path, null, $"is not well-formed JSON ({e.Message})");
        }
        // The elements read below are views into the document and die with it, so only copied
        // strings, numbers and rectangles may go into the profile.
        using (document)
        {
            var root = document.RootElement;
            // Looking up a property on anything but an object throws InvalidOperationException,
            // which would escape without naming the file.
            if (root.ValueKind != JsonValueKind.Object) throw new DeviceProfileException(path, null, "must hold one JSON object");
            var reader = new Reader(path);
            var name = reader.String(root, "name");
            if (name.Length == 0 || name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
                throw new DeviceProfileException(path, "name", $"must be a name without spaces, not '{name}'");
            var os = reader.Os(root, "os");
            // An Android profile must have a level, since ProfileAndroidBridge refuses to start
            // without one.
            int? apiLevel = os == DeviceOs.Android ? reader.Int(root, "apiLevel", 1, 1000) : reader.NullOnly(root, "apiLevel", os);
            var width = reader.Int(root, "width", MinSide, MaxSide);
            var height = reader.Int(root, "height", MinSide, MaxSide);
            var dpi = reader.Number(root, "dpi", 1f, 2000f);
            // An absent safe area is passed on as a default element, whose kind is Undefined; Rect
            // reports that as missing.
            var safeArea = reader.Rect(root.TryGetProperty("safeArea", out var area) ? area : default, "safeArea", width, height);
            // A missing status bar stays null, "no figure given", which differs from 0; a missing
            // navigation bar simply becomes 0.
            var statusBar = reader.OptionalInt(root, "statusBarPx", 0, height);
            var navigationBar = reader.OptionalInt(root, "navigationBarPx", 0, height) ?? 0;
            // At least one row must remain: on a height of 960, bars of 60 and 900 are refused, 60
            // and 899 pass.
            if ((statusBar ?? 0) + navigationBar >= height)
                throw new DeviceProfileException(path, "navigationBarPx", "the status and navigation bars together leave no screen");
            var cutouts = new List<PixelRect>();
            // Leaving the field out means no cut-outs, but an explicit null is refused because it
            // is not an array.
            if (root.TryGetProperty("cutouts", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new DeviceProfileException(path, "cutouts", "must be a list of rectangles");
                var i = 0;
                // The index goes into the field name, so a bad width in the second rectangle is
                // reported as "cutouts[1].width".
                foreach (var item in list.EnumerateArray()) cutouts.Add(reader.Rect(item, $"cutouts[{i++}]", width, height));
            }
            // Free text that nothing here depends on: a missing or non-text value becomes ""
            // instead of a fault.
            var basis = root.TryGetProperty("basis", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : "";
            return new DeviceProfile
            {
                Name = name,
                Os = os,
                ApiLevel = apiLevel,
                Width = width,
                Height = height,
                Dpi = dpi,
                SafeArea = safeArea,
                StatusBarPx = statusBar,
                NavigationBarPx = navigationBar,
                Cutouts = cutouts,
                Basis = basis,
            };
        }
    }

    readonly struct Reader(string path)
    {
        /// <summary>
        /// Looks up by the plain field name but reports the dotted one; an explicit null counts as
        /// missing.
        /// </summary>
        JsonElement Required(JsonElement parent, string field, string dotted)
        {
            if (!parent.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
                throw new DeviceProfileException(path, dotted, "is missing");
            return value;
        }

        public string String(JsonElement parent, string field)
        {
            var value = Required(parent, field, field);
            return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new DeviceProfileException(path, field, "must be text");
        }

        public DeviceOs Os(JsonElement parent, string field)
        {
            var text = String(parent, field);
            // The match is case-sensitive: "android" is refused.
            return text switch
            {
                "Desktop" => DeviceOs.Desktop,
                "Android" => DeviceOs.Android,
                "iOS" => DeviceOs.iOS,
                _ => throw new DeviceProfileException(path, field, $"must be \"Desktop\", \"Android\" or \"iOS\", not \"{text}\""),
            };
        }

        /// <summary>
        /// Yields null or throws; it exists for the check, so that a level on a non-Android profile
        /// is not silently ignored.
        /// </summary>
        public int? NullOnly(JsonElement parent, string field, DeviceOs os)
        {
            if (parent.TryGetProperty(field, out var value) && value.ValueKind != JsonValueKind.Null)
                throw new DeviceProfileException(path, field, $"belongs to Android profiles only; leave it null for {os}");
            return null;
        }

        public int Int(JsonElement parent, string field, int min, int max, string? dotted = null) =>
            ToInt(Required(parent, field, dotted ?? field), dotted ?? field, min, max);

        public int? OptionalInt(JsonElement parent, string field, int min, int max)
        {
            if (!parent.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null) return null;
            return ToInt(value, field, min, max);
        }

        int ToInt(JsonElement value, string dotted, int min, int max)
        {
            // The kind is tested first because TryGetInt32 throws on a non-number; it returns
            // false for 540.5 or 3000000000.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
                throw new DeviceProfileException(path, dotted, $"must be a whole number, not {value.GetRawText()}");
            if (n < min || n > max) throw new DeviceProfileException(path, dotted, $"must be from {min} to {max}, not {n}");
            return n;
        }

        public float Number(JsonElement parent, string field, float min, float max)
        {
            var value = Required(parent, field, field);
            // A literal such as 1e999 can parse to infinity, hence the finiteness test.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var n) || !double.IsFinite(n))
                throw new DeviceProfileException(path, field, $"must be a number, not {value.GetRawText()}");
            if (n < min || n > max) throw new DeviceProfileException(path, field, $"must be from {min} to {max}, not {n}");
            return (float)n;
        }

        /// <summary>A rectangle of at least one pixel that lies wholly on the screen.</summary>
        public PixelRect Rect(JsonElement value, string dotted, int screenWidth, int screenHeight)
        {
            if (value.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) throw new DeviceProfileException(path, dotted, "is missing");
            if (value.ValueKind != JsonValueKind.Object)
                throw new DeviceProfileException(path, dotted, "must be an object with x, y, width and height");
            // An x equal to the screen's width passes here but fails below, as the width is at
            // least 1. On a screen 540 wide, x = 500 with width 40 ends exactly at the edge and is
            // accepted; width 41 is not.
            var x = Int(value, "x", 0, screenWidth, dotted + ".x");
            var y = Int(value, "y", 0, screenHeight, dotted + ".y");
            var width = Int(value, "width", 1, screenWidth, dotted + ".width");
            var height = Int(value, "height", 1, screenHeight, dotted + ".height");
            if (x + width > screenWidth)
                throw new DeviceProfileException(path, dotted + ".width", $"reaches x = {x + width}, past the screen's width of {screenWidth}");
            if (y + height > screenHeight)
                throw new DeviceProfileException(path, dotted + ".height", $"reaches y = {y + height}, past the screen's height of {screenHeight}");
            return new PixelRect(x, y, width, height);
        }
    }
}
