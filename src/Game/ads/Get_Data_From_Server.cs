using System.Collections;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>A promotion picture: a sprite of the game's own content, or downloaded PNG or JPEG bytes.</summary>
public sealed record PromoPicture(string? Sprite, byte[]? Bytes)
{
    public static PromoPicture OfSprite(string sprite) => new(sprite, null);

    public void ShowOn(UiRawImage? image)
    {
        if (image == null) return;
        image.TextureBytes = Bytes;
        image.Texture = Sprite;
    }
}

public enum account_type { local_account = 0, global_account = 1 }
public enum screen_type { landscape = 0, potrait = 1 }

/// <summary>
/// The publisher's accounts. The codes are settings of the publishing account and prefix every
/// analytics event; accounts 0 to 10 and 36 use the first promotion server, the rest the second.
/// </summary>
public enum account
{
    scopefall, dunecrest, ironpost, redmesa, longshot, stonefield, harbourline, tinroof, sandpiper, wolfden, copperhill,
    greywater, northgate, ashgrove, pinecrest, saltmarsh, brightfall, coldharbor, emberly, foxglove, glenmoor,
    highmoor, juniper, kestrel, lakeshore, millbrook, nettlefield, oakhollow, quarrytown, riverbend, silverlake,
    thornbury, umberfield, valewood, westmarch, yarrowby, zephyrhill, brackenridge, cinderpath, driftwood, elmstead,
    fernvale, goldcrest, hollowmere,
}

/// <summary>
/// The cross-promotion loader on the ads object: at start-up it fetches the promoted games'
/// links, names and pictures from the publisher's server and looks up the player's country.
/// Everything it receives is checked before it is kept: links must be http(s) store links that
/// carry "=" and a package identifier, pictures must be PNG or JPEG within the picture limits,
/// identifiers must be plain names; anything else is refused with one log line.
/// </summary>
public sealed class Get_Data_From_Server : Component
{
    public account account_is = account.scopefall;
    public string account_name_is = "";
    public account_type account_nature_is = account_type.local_account;
    public screen_type screen_type_is = screen_type.landscape;
    public int how_many_inst_games_have_to_fetch = 4;
    public int total_inst_ads = 8;
    public int total_native_ads = 5;
    public int how_many_native_games_have_to_fetch = 5;
    public int NativeGamesDownloaded = 1;
    public string my_package_id = "";

    /// <summary>The two servers' folders under the configured promotion server (settings).</summary>
    public string local_server_path = "local/", global_server_path = "global/";
    /// <summary>The geo-location service's address under the promotion server (a setting).</summary>
    public string geo_location_path = "geo/json";

    public string?[] inst_links = Array.Empty<string?>();
    public PromoPicture?[] Inst_images = Array.Empty<PromoPicture?>();
    public string?[] top_new_games_links = Array.Empty<string?>();
    public string?[] native_game_id = Array.Empty<string?>(), native_game_id_part1 = Array.Empty<string?>(), native_game_id_part2 = Array.Empty<string?>();
    public string?[] native_links = Array.Empty<string?>(), native_names = Array.Empty<string?>();
    public PromoPicture?[] native_images = Array.Empty<PromoPicture?>();

    public static int inst_random_no, inst_counter, native_random_no, native_counter;

    [StaticReset]
    private static void ResetStatics() => inst_random_no = inst_counter = native_random_no = native_counter = 0;

    // The addresses built from the account and screen type.
    public string inst_base = "", inst_links_file = "", promoted_list_file = "", picture_address = "";

    protected override void Awake()
    {
        my_package_id = World.Platform.AppIdentifier;
        Owner.Tag = "ads_obj";
        BuildAddresses();
        World.KeepAcrossLoads(Owner);
        inst_links = new string?[how_many_inst_games_have_to_fetch + 1];
        Inst_images = new PromoPicture?[how_many_inst_games_have_to_fetch + 1];
        top_new_games_links = new string?[total_inst_ads + 1];
        native_game_id = new string?[total_native_ads + 1];
        native_game_id_part1 = new string?[total_native_ads + 1];
        native_game_id_part2 = new string?[total_native_ads + 1];
        native_links = new string?[total_native_ads + 1];
        native_names = new string?[total_native_ads + 1];
        native_images = new PromoPicture?[total_native_ads + 1];

        LookUpCountry();
        FetchPromotedGames();
        FetchTopNewGames();

        inst_random_no = Random.Range(1, total_inst_ads + 1);
        picture_address = inst_base + inst_random_no + ".jpg";
        FetchInterstitialLinks();
        FetchInterstitialPicture(picture_address);
    }

    /// <summary>The interstitial files follow the nature as it stands; the promoted list the account's own server.</summary>
    public void BuildAddresses()
    {
        string server = ServerPath(account_nature_is);
        string folder = screen_type_is == screen_type.potrait ? "potrait/inst/" : "inst/";
        inst_base = server + folder;
        inst_links_file = inst_base + "inst_links.html";
        account_name_is = account_is.ToString();
        int n = (int)account_is;
        account_nature_is = n <= 10 || n == 36 ? account_type.local_account : account_type.global_account;
        promoted_list_file = ServerPath(account_nature_is) + my_package_id + "/links.html";
    }

    private string ServerPath(account_type nature) => nature == account_type.local_account ? local_server_path : global_server_path;

    // ---- answers from outside, checked ----

    /// <summary>A store link we may open: http(s), with "=" followed by a package identifier.</summary>
    public static bool IsStoreLink(string? link)
    {
        if (!PlatformServices.IsWebAddress(link)) return false;
        int eq = link!.LastIndexOf('=');
        return eq >= 0 && IsIdentifier(link[(eq + 1)..]);
    }

    /// <summary>A package identifier or path part: letters, digits, '.', '_' and '-' only, no dot-dot.</summary>
    public static bool IsIdentifier(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 128 || s.Contains("..", StringComparison.Ordinal) || s[0] == '.') return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>The package identifier of a store link (the part after the last "="), or "".</summary>
    public static string PackageOf(string? link)
    {
        if (link == null) return "";
        int eq = link.LastIndexOf('=');
        return eq < 0 ? "" : link[(eq + 1)..];
    }

    private string? CheckedLink(string link, string from)
    {
        if (IsStoreLink(link)) return link;
        Log.Warning($"Cross-promotion: refused the link '{Clip(link)}' from {from}: not an http(s) store link with '=' and an identifier");
        return null;
    }

    private PromoPicture? CheckedPicture(WebResult r)
    {
        var info = ImageBytes.Check(r.Bytes);
        if (info.Result == ImageCheck.Ok) return new PromoPicture(null, r.Bytes);
        Log.Warning($"Cross-promotion: refused the picture {r.Url}: {info.Result}");
        return null;
    }

    private static string Clip(string s) => s.Length > 80 ? s[..80] + "…" : s;

    private static string[] SplitList(string text, bool lineBreaks) =>
        text.Split(lineBreaks ? new[] { ',', '\n', '\r' } : new[] { ',' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // ---- downloads ----

    private void LookUpCountry()
    {
        World.Platform.Web.Get(geo_location_path, r =>
        {
            // Unreachable: the first-run value stays; a guess would be stored as if it were known.
            if (!r.Ok) return;
            var parts = r.Text.Split(new[] { ',', ':', '"' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length < 5 || parts[4].Length > 64) return;
            Prefs.SetString(PrefKeys.WhichCountry, parts[4]);
        });
    }

    private void FetchInterstitialLinks()
    {
        World.Platform.Web.Get(inst_links_file, r =>
        {
            if (!r.Ok || Owner.IsDestroyed) return;
            var list = SplitList(r.Text, lineBreaks: true);
            if (list.Length == 0) return;
            int at = inst_random_no - 1;
            for (int slot = 1; slot <= how_many_inst_games_have_to_fetch; slot++)
            {
                if (at >= total_inst_ads || at >= list.Length) at = 0;
                inst_links[slot] = CheckedLink(list[at], inst_links_file);
                at++;
            }
        });
    }

    private void FetchInterstitialPicture(string address)
    {
        World.Platform.Web.Get(address, r =>
        {
            if (Owner.IsDestroyed) return;
            if (!r.Ok)
            {
                Log.Info("Cross-promotion picture " + address + ": " + r.Error);
                return;
            }
            var picture = CheckedPicture(r);
            if (picture == null) return;
            inst_counter++;
            if (inst_counter < Inst_images.Length) Inst_images[inst_counter] = picture;
        });
    }

    public void check_more_inst_images()
    {
        BuildAddresses();
        if (inst_counter >= how_many_inst_games_have_to_fetch) return;
        inst_random_no = inst_random_no >= total_inst_ads ? 1 : inst_random_no + 1;
        picture_address = inst_base + inst_random_no + ".jpg";
        FetchInterstitialPicture(picture_address);
    }

    private void FetchTopNewGames()
    {
        World.Platform.Web.Get(inst_links_file, r =>
        {
            if (!r.Ok || Owner.IsDestroyed) return;
            var list = SplitList(r.Text, lineBreaks: false);
            for (int i = 0; i < list.Length && i < total_inst_ads; i++)
                top_new_games_links[i + 1] = CheckedLink(list[i], inst_links_file);
        });
    }

    private void FetchPromotedGames()
    {
        World.Platform.Web.Get(promoted_list_file, r =>
        {
            if (!r.Ok || Owner.IsDestroyed) return;
            var list = SplitList(r.Text, lineBreaks: true);
            for (int i = 0; i < list.Length && i < total_native_ads; i++)
            {
                string id = list[i];
                int dash = id.IndexOf('-');
                string first = dash < 0 ? id : id[..dash], second = dash < 0 ? "" : id[(dash + 1)..];
                if (!IsIdentifier(first) || !IsIdentifier(second))
                {
                    Log.Warning($"Cross-promotion: refused the game identifier '{Clip(id)}' from {promoted_list_file}");
                    continue;
                }
                native_game_id[i + 1] = id;
                native_game_id_part1[i + 1] = first;
                native_game_id_part2[i + 1] = second;
            }
            StartSequence(nameof(FetchTwoGames), FetchTwoGames(), SequenceClock.RealTime);
        });
    }

    private IEnumerator FetchTwoGames()
    {
        int from = NativeGamesDownloaded;
        for (int slot = from; slot <= from + 1; slot++)
        {
            if (NativeGamesDownloaded > how_many_native_games_have_to_fetch) yield break;
            if (slot >= native_game_id.Length || native_game_id_part1[slot] == null) continue;
            int s = slot;
            string basePath = ServerPath(account_nature_is) + native_game_id_part2[s] + "/" + native_game_id_part1[s];
            World.Platform.Web.Get(basePath + ".html", r =>
            {
                if (!r.Ok || Owner.IsDestroyed) return;
                var parts = SplitList(r.Text, lineBreaks: true);
                if (parts.Length == 0) return;
                var link = CheckedLink(parts[0], basePath + ".html");
                if (link == null) return;
                native_links[s] = link;
                native_names[s] = parts.Length > 1 ? Clip(parts[1]) : "Enjoy New Game";
            });
            World.Platform.Web.Get(basePath + ".jpg", r =>
            {
                if (!r.Ok || Owner.IsDestroyed) return;
                var picture = CheckedPicture(r);
                if (picture == null) return;
                native_images[s] = picture;
                NativeGamesDownloaded++;
                native_counter++;
            });
            yield return Wait.Seconds(1f);
        }
    }

    // ---- reads ----

    public string? get_inst_link(int i) => i >= 1 && i < inst_links.Length ? inst_links[i] : null;
    public PromoPicture? get_inst_image(int i) => i >= 1 && i < Inst_images.Length ? Inst_images[i] : null;

    public string? get_me_random_inst_link()
    {
        if (top_new_games_links.Length <= 1) return null;
        return top_new_games_links[Random.Range(1, top_new_games_links.Length)];
    }

    /// <summary>A promoted game that may be shown: it has an icon and its link is not this game's own.</summary>
    public bool IsShowablePromoted(int slot) =>
        slot >= 1 && slot < native_images.Length && native_images[slot] != null && native_links[slot] != null
        && PackageOf(native_links[slot]) != my_package_id;
}
