using System.Text.Json;

namespace DeadAxle.Game.Services.Promotion;

/// <summary>Reads the list server's answer and keeps the records worth showing.</summary>
public static class IconAdList
{
    // The list is an array of flat objects; a little slack for unknown keys, no more.
    internal static readonly JsonDocumentOptions ParseOptions = new()
    {
        MaxDepth = 4,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// Parses a whole body: a JSON array of app records. A body that is not one is refused as a whole
    /// (<paramref name="error"/> says why) and nothing is added. A record that is not an object, or has a
    /// field of the wrong type or text that is not UTF-8, is dropped with a line to <paramref name="log"/>;
    /// the good records are kept.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> body, List<IconAd> into, out string? error, Action<string>? log = null)
    {
        var span = body.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) body = body[3..];
        var parsed = new List<IconAd>();
        try
        {
            using var doc = JsonDocument.Parse(body, ParseOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                error = $"the list must be a JSON array, not {IconAd.Describe(root.ValueKind)}";
                return false;
            }
            int i = 0;
            foreach (var e in root.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                    log?.Invoke($"promo: record {i} dropped: it must be a JSON object, not {IconAd.Describe(e.ValueKind)}");
                else
                {
                    try { parsed.Add(IconAd.FromElement(e)); }
                    catch (FormatException f) { log?.Invoke($"promo: record {i} dropped: {f.Message}"); }
                }
                i++;
            }
        }
        catch (JsonException e)
        {
            error = $"the list is not valid JSON: {e.Message}";
            return false;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Invalid UTF-8 surfaces here on some paths.
            error = $"the list is not valid UTF-8 JSON: {e.Message}";
            return false;
        }
        into.AddRange(parsed);
        error = null;
        return true;
    }

    /// <summary>
    /// Drops, in place and keeping the order, the inactive records, the running app's own, those whose
    /// identifier is not a plain package identifier, and those beyond <see cref="PromoSettings.MaxRecords"/>.
    /// </summary>
    public static void Filter(List<IconAd> ads, string ownId, Action<string> log)
    {
        int kept = 0;
        for (int i = 0; i < ads.Count; i++)
        {
            var ad = ads[i];
            if (!ad.active || ad.bundle_id == ownId) continue;
            if (!IconAd.IsPlainPackageId(ad.bundle_id))
            {
                log($"promo: record {ad.id} dropped: bundle_id '{Clip(ad.bundle_id)}' is not a plain package identifier");
                continue;
            }
            if (kept == PromoSettings.MaxRecords)
            {
                log($"promo: list holds more than {PromoSettings.MaxRecords} apps to show; the rest are dropped");
                break;
            }
            ads[kept++] = ad;
        }
        ads.RemoveRange(kept, ads.Count - kept);
    }

    static string Clip(string s) => s.Length > 60 ? s[..60] + "..." : s;
}
