using System.Numerics;
using System.Text.Json;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.Services.Promotion;

/// <summary>A downloaded icon as the placements draw it: the whole texture, pivot at its centre.</summary>
public sealed record IconSprite(Texture Texture, RectF Rect, Vector2 Pivot, float PixelsPerUnit)
{
    public static IconSprite Whole(Texture t) => new(t, new RectF(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f);
}

/// <summary>One advertised app: six fields from the list server, three filled in while the game runs.</summary>
public sealed class IconAd
{
    public int id;
    public string bundle_id = "";
    public string image_url = "";
    public bool active;
    public string image_link = "";
    public string hit_link = "";

    public Texture? myTexture;
    public bool ready;
    public IconSprite? spriteRunTime;

    /// <summary>A record from one JSON object; <see cref="FormatException"/> says what is wrong with it.</summary>
    public static IconAd CreateIconFromJSON(string jsonString)
    {
        try
        {
            using var doc = JsonDocument.Parse(jsonString, IconAdList.ParseOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"an app record must be a JSON object, not {Describe(doc.RootElement.ValueKind)}");
            return FromElement(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new FormatException($"an app record is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Fills a record by field name; unknown keys are ignored, known keys must have their type.</summary>
    internal static IconAd FromElement(JsonElement obj)
    {
        try { return ReadFields(obj); }
        catch (InvalidOperationException e)
        {
            // Text that is not UTF-8 (or a lone surrogate) cannot become a string.
            throw new FormatException($"a field holds text that is not valid UTF-8: {e.Message}", e);
        }
    }

    static IconAd ReadFields(JsonElement obj)
    {
        var ad = new IconAd();
        foreach (var p in obj.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "id":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out ad.id))
                        throw new FormatException($"\"id\" must be a whole number that fits 32 bits, not {Show(v)}");
                    break;
                case "active":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new FormatException($"\"active\" must be true or false, not {Show(v)}");
                    ad.active = v.GetBoolean();
                    break;
                case "bundle_id": ad.bundle_id = Text(p.Name, v); break;
                case "image_url": ad.image_url = Text(p.Name, v); break;
                case "image_link": ad.image_link = Text(p.Name, v); break;
                case "hit_link": ad.hit_link = Text(p.Name, v); break;
            }
        }
        return ad;
    }

    static string Text(string key, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => throw new FormatException($"\"{key}\" must be text, not {Show(v)}"),
    };

    static string Show(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    internal static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// A store identifier as stores hand them out: letters, digits, dots and underscores. Anything else
    /// could change the address it is put into, so it is never used.
    /// </summary>
    public static bool IsPlainPackageId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 150) return false;
        foreach (char c in id)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_')) return false;
        return true;
    }

    /// <summary>The store's page of an app.</summary>
    public static string StoreAddress(string bundleId) => PromoSettings.StoreDetailsAddress + "?id=" + Uri.EscapeDataString(bundleId);

    /// <summary>Opens this app's store page; false when the identifier is not a plain one or the address was refused.</summary>
    public bool CallIcon(IUrlOpener opener)
    {
        if (!IsPlainPackageId(bundle_id)) return false;
        return opener.Open(StoreAddress(bundle_id));
    }

    public override string ToString() => $"IconAd {id} {bundle_id}{(active ? "" : " (inactive)")}{(ready ? " ready" : "")}";
}
