using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Ads;

/// <summary>
/// The ads object: made once in the preloading scene and kept for the whole run. It carries the
/// ad manager, both networks, the ad-count analytics and the cross-promotion loader, and a canvas
/// above every screen with the banner slot, the networks' full-screen adverts and the
/// cross-promotion interstitial.
/// </summary>
public static class AdsObject
{
    public const int CanvasOrder = 100;
    /// <summary>The banner slot at the bottom of the screen, on the 1280x800 reference.</summary>
    public static readonly Vector2 BannerSize = new(520, 80);

    /// <summary>The promoted games built into the game, shown until (or unless) the server's arrive.</summary>
    public static readonly (string Name, string Link)[] BuiltInGames =
    {
        ("Frost Rally", "https://play.google.com/store/apps/details?id=games.sfstudio.frostrally"),
        ("Mech Garden", "https://play.google.com/store/apps/details?id=games.sfstudio.mechgarden"),
        ("Lantern Keep", "https://play.google.com/store/apps/details?id=games.sfstudio.lanternkeep"),
        ("Paper Pilots", "https://play.google.com/store/apps/details?id=games.sfstudio.paperpilots"),
        ("Deep Reef", "https://play.google.com/store/apps/details?id=games.sfstudio.deepreef"),
    };

    public static SceneObject Build(World world)
    {
        // The loader goes first: it tags the object and keeps it across scene loads when it wakes
        // (an object moved out of the scene under construction would never come alive).
        var ads = world.Create("ads_obj");
        ads.Tag = "ads_obj";
        ads.Add(new Get_Data_From_Server { account_is = account.scopefall, account_nature_is = account_type.local_account, screen_type_is = screen_type.landscape });
        ads.Add(new AdManager());
        ads.Add(new AdmobAds());
        ads.Add(new VistarAds());
        ads.Add(new Ads_Count_Analytics());
        ads.Add(new open_adv_games());

        var canvas = UiKit.Canvas(world, "ads_canvas", CanvasOrder);
        canvas.SetParent(ads, keepWorldPose: false);

        var bannerView = NetworkBanner(canvas);
        var banner = PromoBanner(canvas);
        ads.Add(new BannerHandlerScript { banner_script = banner });
        var custom = PromoInterstitial(canvas);
        var screen = NetworkScreen(canvas);
        canvas.Add(new AdNetworkView { banner = bannerView, screen = screen });
        _ = custom;
        return ads;
    }

    /// <summary>Tells the cross-promotion interstitial which panels of a level it closes back onto.</summary>
    public static void UseLevelPanels(World world, SceneObject? start, SceneObject? pause, SceneObject? victory, SceneObject? fail)
    {
        var inst = world.FindFirst<Custom_Interstitial>(includeInactive: true);
        if (inst == null) return;
        inst.LevelStartPanel = start;
        inst.PausePanel = pause;
        inst.VictoryPanel = victory;
        inst.FailPanel = fail;
        inst.IsInGame = true;
    }

    // ---- the banner slot ----

    private static SceneObject Slot(SceneObject canvas, string name, bool movable = true)
    {
        var o = UiKit.Element(canvas, name, new Vector2(0.5f, 0f), new Vector2(0, 4), BannerSize, new Vector2(0.5f, 0f));
        if (movable) o.Add(new BannerSlot());
        UiKit.Image(UiKit.Stretch(o, "edge", -2f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(o, "body"), Color.Hex("10161ff2"), ImageShape.Rounded);
        var badge = UiKit.Element(o, "ad_badge", new Vector2(1f, 1f), new Vector2(-6, -6), new Vector2(34, 20), new Vector2(1f, 1f));
        UiKit.Image(badge, Theme.Accent, ImageShape.Rounded, raycast: false);
        UiKit.Text(badge, "text", "Ad", 14, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 20), bold: true, color: Color.Hex("10161f"), shadow: false);
        return o;
    }

    /// <summary>The AdMob stand-in's banner view: a house advert of the game itself.</summary>
    private static NetworkBannerParts NetworkBanner(SceneObject canvas)
    {
        var o = Slot(canvas, "admob_banner_view");
        var icon = UiKitMore.Sprite(o, "icon", "rifle1", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(100, 60));
        var head = UiKit.Text(o, "headline", "", 19, new Vector2(0f, 0.5f), new Vector2(118, 12), new Vector2(270, 30), TextAlign.MiddleLeft, bold: true);
        var sub = UiKit.Text(o, "tagline", "", 14, new Vector2(0f, 0.5f), new Vector2(118, -16), new Vector2(270, 24), TextAlign.MiddleLeft, Theme.InkDim);
        UiKit.Button(o, "cta", "PLAY", new Vector2(1f, 0.5f), new Vector2(-36, -6), new Vector2(92, 44), null, Theme.Safe, 20);
        o.SetActive(false);
        return new NetworkBannerParts(o, icon, head, sub);
    }

    /// <summary>The cross-promotion banner: built-in games first, the server's games as they arrive.</summary>
    private static custom_banner_timer PromoBanner(SceneObject canvas)
    {
        var holder = UiKit.Element(canvas, "custom_banner", new Vector2(0.5f, 0f), Vector2.Zero, BannerSize, new Vector2(0.5f, 0f));
        holder.Add(new BannerSlot());
        var strip = Slot(holder, "banner_obj", movable: false);
        var iconObj = UiKit.Element(strip, "icon", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(64, 64));
        var icon = iconObj.Add(new UiRawImage { RaycastTarget = false });
        var name = UiKit.Text(strip, "game_name", "", 24, new Vector2(0f, 0.5f), new Vector2(92, 10), new Vector2(290, 36), TextAlign.MiddleLeft, bold: true);
        UiKit.Text(strip, "line", "More games from our studio", 15, new Vector2(0f, 0.5f), new Vector2(92, -19), new Vector2(290, 24), TextAlign.MiddleLeft, Theme.InkDim);
        var n = BuiltInGames.Length;
        var timer = holder.Add(new custom_banner_timer
        {
            banner_obj = strip,
            icon = icon,
            game_name = name,
            game_images = new PromoPicture?[n + 1],
            game_names = new string?[n + 1],
            games_links = new string?[n + 1],
        });
        for (int i = 1; i <= n; i++)
        {
            timer.game_images[i] = PromoPicture.OfSprite("promo_icon_" + i);
            timer.game_names[i] = BuiltInGames[i - 1].Name;
            timer.games_links[i] = BuiltInGames[i - 1].Link;
        }
        UiKit.Button(strip, "get_btn", "GET", new Vector2(1f, 0.5f), new Vector2(-36, -6), new Vector2(92, 44), timer.open_link, Theme.Safe, 20);
        strip.SetActive(false);
        return timer;
    }

    /// <summary>The cross-promotion interstitial: a full-screen poster of another game.</summary>
    private static Custom_Interstitial PromoInterstitial(SceneObject canvas)
    {
        var holder = UiKit.Stretch(canvas, "custom_interstitial");
        var picture = UiKit.Stretch(holder, "inst_bg");
        var bg = picture.Add(new UiRawImage());
        var n = BuiltInGames.Length;
        var inst = holder.Add(new Custom_Interstitial
        {
            inst_bg = bg,
            inst_images = new PromoPicture?[n],
            links = new string?[n],
        });
        for (int i = 0; i < n; i++)
        {
            inst.inst_images[i] = PromoPicture.OfSprite("promo_builtin_" + (i + 1));
            inst.links[i] = BuiltInGames[i].Link;
        }
        picture.Add(new UiButton { TargetGraphic = bg }).OnClick.Add(inst.open_game);
        CloseButton(picture, inst.UI_Close_btn);
        UiKit.Button(picture, "privacy_btn", "Privacy", new Vector2(0f, 0f), new Vector2(90, 34), new Vector2(140, 44), inst.open_privacy, Theme.AccentDark, 18);
        var badge = UiKit.Element(picture, "ad_badge", new Vector2(0f, 1f), new Vector2(44, -30), new Vector2(56, 30));
        UiKit.Image(badge, Theme.Accent, ImageShape.Rounded, raycast: false);
        UiKit.Text(badge, "text", "Ad", 18, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 30), bold: true, color: Color.Hex("10161f"), shadow: false);
        picture.SetActive(false);
        return inst;
    }

    private static UiButton CloseButton(SceneObject parent, Action onClick)
    {
        var b = UiKitMore.IconButton(parent, "close_btn", "lock", new Vector2(1f, 1f), new Vector2(-48, -48), 64, onClick, Theme.Danger, 0f);
        UiKit.Text(b.Owner, "x", "\u2715", 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), bold: true);
        return b;
    }

    // ---- the networks' full-screen adverts ----

    private static NetworkScreenParts NetworkScreen(SceneObject canvas)
    {
        var root = UiKit.Stretch(canvas, "ad_network_screen");
        UiKit.Image(root, Color.Hex("06090cf5"));
        var stage = UiKit.Element(root, "stage", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1100, 600));
        UiKit.Image(UiKit.Stretch(stage, "edge", -3f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(stage, "body"), Color.Hex("1b2a2c"), ImageShape.Rounded, raycast: false);
        var head = UiKit.Text(stage, "headline", "", 64, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1000, 90), bold: true, color: Theme.Accent);
        var tag = UiKit.Text(stage, "tagline", "", 30, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(1000, 50), color: Theme.Ink);
        var pictures = new UiImage[4];
        for (int i = 0; i < pictures.Length; i++)
            pictures[i] = UiKitMore.Sprite(stage, "picture_" + i, "rifle" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(300, 150));
        var cta = UiKit.Button(stage, "cta", "PLAY NOW", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(300, 80), null, Theme.Safe, 32);
        var countdown = UiKit.Text(root, "countdown", "", 28, new Vector2(1f, 1f), new Vector2(-200, -40), new Vector2(360, 50), TextAlign.MiddleRight, bold: true);
        var barBack = UiKit.Element(root, "progress", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1100, 14));
        UiKit.Image(barBack, Theme.BarBack, ImageShape.Rounded, raycast: false);
        var bar = UiKit.Bar(barBack, "fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 14), Theme.Accent);
        var network = UiKit.Text(root, "network", "", 18, new Vector2(0f, 1f), new Vector2(160, -30), new Vector2(300, 30), TextAlign.MiddleLeft, Theme.InkDim);
        var close = CloseButton(root, () => { });
        var skip = UiKit.Button(root, "skip_btn", "CLOSE (NO REWARD)", new Vector2(0f, 1f), new Vector2(200, -80), new Vector2(330, 54), null, Theme.Danger, 22);
        root.SetActive(false);
        return new NetworkScreenParts(root, head, tag, pictures, cta, countdown, bar, network, close, skip);
    }
}

/// <summary>
/// Keeps the banner in its own slot: over the main menu's opening panel, above its bottom row
/// of buttons and right of its column; everywhere else centred at the bottom edge, between the
/// panels' corner buttons and under the level's dialogs. A banner is never drawn over a button:
/// when its slot would cover one of the screen's buttons it moves to the first free bottom or
/// top corner, and when none is free it leaves the screen until one is.
/// </summary>
public sealed class BannerSlot : Component
{
    /// <summary>Room kept between the banner and any button, in canvas units.</summary>
    public const float Margin = 3f;
    /// <summary>How often the list of the screens' pressable widgets is gathered again, in frames.</summary>
    public const int GatherEvery = 30;

    private Scene? _scene;
    private SceneObject? _menuPanel;
    private readonly List<UiRect> _pressables = new();
    private readonly List<UiText> _texts = new();
    /// <summary>What the banner should not cover: the buttons showing now, and those with the texts showing.</summary>
    private readonly List<Rect> _buttons = new(), _taken = new();
    private int? _gatheredAt;
    private (Vector2 Anchor, Vector2 Offset)? _placed;

    /// <summary>Where the banner may go, in order of preference; the first is its own slot.</summary>
    private static readonly (Vector2 Anchor, Vector2 Offset)[] Elsewhere =
    {
        (new Vector2(0f, 0f), new Vector2(4, 4)),
        (new Vector2(1f, 0f), new Vector2(-4, 4)),
        (new Vector2(0.5f, 1f), new Vector2(0, -4)),
        (new Vector2(0f, 1f), new Vector2(4, -4)),
        (new Vector2(1f, 1f), new Vector2(-4, -4)),
    };

    /// <summary>Off the bottom of the screen: not drawn and not pressable.</summary>
    private static readonly (Vector2 Anchor, Vector2 Offset) Parked = (new Vector2(0.5f, 0f), new Vector2(0, -10000));

    /// <summary>Whether the banner went off the screen because every place would cover a button.</summary>
    public bool IsParked => _placed == Parked;

    protected override void LateUpdate()
    {
        var active = World.Scenes.Active;
        if (!ReferenceEquals(active, _scene))
        {
            _scene = active;
            // Looked up hidden or not: the menu may open on another panel first.
            _menuPanel = active.Name == Menu.MainMenuScene.Name
                ? World.FindAll<UiRect>(includeInactive: true).FirstOrDefault(r => r.Owner.Name == "main_menu_panel")?.Owner
                : null;
            _gatheredAt = null;
        }
        var rect = GetComponent<UiRect>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null) return;
        bool beside = _menuPanel is { ActiveInHierarchy: true };
        var own = beside ? (new Vector2(1f, 0f), new Vector2(-40, 104)) : (new Vector2(0.5f, 0f), new Vector2(0, 4));
        // Only a banner on show needs a free place; a hidden one waits in its own slot.
        if (!Shown())
        {
            Place(rect, own);
            return;
        }
        GatherTaken(canvas);
        var size = rect.SizeDelta;
        // Best a place clear of the screen's texts as well; else one clear of its buttons.
        var choice = FirstFree(canvas, own, size, _taken) ?? FirstFree(canvas, own, size, _buttons) ?? Parked;
        Place(rect, choice);
    }

    private static (Vector2 Anchor, Vector2 Offset)? FirstFree(Canvas canvas, (Vector2 Anchor, Vector2 Offset) own, Vector2 size, List<Rect> taken)
    {
        if (IsFree(canvas, own, size, taken)) return own;
        foreach (var c in Elsewhere)
            if (IsFree(canvas, c, size, taken)) return c;
        return null;
    }

    private bool Shown()
    {
        if (!Owner.ActiveInHierarchy) return false;
        var timer = GetComponent<custom_banner_timer>();
        return timer == null || timer.IsShowing;
    }

    private void Place(UiRect rect, (Vector2 Anchor, Vector2 Offset) at)
    {
        if (_placed == at) return;
        _placed = at;
        rect.AnchorMin = rect.AnchorMax = at.Anchor;
        rect.Pivot = at.Anchor;
        rect.AnchoredPosition = at.Offset;
    }

    /// <summary>The screen rectangles of every pressable widget showing now on the game's own canvases.</summary>
    private void GatherTaken(Canvas own)
    {
        int frame = World.Time.FrameCount;
        if (_gatheredAt is not { } at || frame - at >= GatherEvery || frame < at)
        {
            _gatheredAt = frame;
            _pressables.Clear();
            _texts.Clear();
            foreach (var c in World.FindAll<Canvas>(includeInactive: true))
            {
                if (ReferenceEquals(c, own)) continue;
                foreach (var comp in c.Owner.GetComponentsInChildren<Component>(includeInactive: true))
                {
                    if (comp.GetComponent<UiRect>() is not { } r) continue;
                    if (comp is IPointerDownHandler or IPointerClickHandler or IDragHandler) _pressables.Add(r);
                    else if (comp is UiText) _texts.Add((UiText)comp);
                }
            }
        }
        _taken.Clear();
        _buttons.Clear();
        var screen = World.Screen;
        float full = screen.Width * (float)screen.Height;
        foreach (var r in _pressables)
        {
            if (!r.Owner.IsAlive || !r.Owner.ActiveInHierarchy || r.Canvas is not { } c) continue;
            var wr = r.WorldRect;
            float k = c.ScaleFactor;
            var sr = new Rect(wr.X * k, wr.Y * k, wr.Width * k, wr.Height * k);
            // A dimmer that takes presses across the whole screen is no button.
            if (sr.Width * sr.Height >= full * 0.9f) continue;
            _buttons.Add(sr);
        }
        _taken.AddRange(_buttons);
        foreach (var t in _texts)
        {
            if (!t.Owner.IsAlive || !t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || t.Owner.GetComponent<UiRect>() is not { } r || r.Canvas is not { } c) continue;
            var wr = r.WorldRect;
            float k = c.ScaleFactor;
            _taken.Add(new Rect(wr.X * k, wr.Y * k, wr.Width * k, wr.Height * k));
        }
    }

    private static bool IsFree(Canvas canvas, (Vector2 Anchor, Vector2 Offset) at, Vector2 size, List<Rect> taken)
    {
        var area = canvas.Size;
        float x = at.Anchor.X * area.X + at.Offset.X - at.Anchor.X * size.X;
        float y = at.Anchor.Y * area.Y + at.Offset.Y - at.Anchor.Y * size.Y;
        float k = canvas.ScaleFactor;
        var r = new Rect((x - Margin) * k, (y - Margin) * k, (size.X + 2 * Margin) * k, (size.Y + 2 * Margin) * k);
        foreach (var t in taken)
            if (MathF.Min(r.XMax, t.XMax) > MathF.Max(r.X, t.X) && MathF.Min(r.YMax, t.YMax) > MathF.Max(r.Y, t.Y)) return false;
        return true;
    }
}

public sealed record NetworkBannerParts(SceneObject Root, UiImage Icon, UiText Headline, UiText Tagline);

public sealed record NetworkScreenParts(SceneObject Root, UiText Headline, UiText Tagline, UiImage[] Pictures, UiButton Cta,
    UiText Countdown, UiImage Progress, UiText Network, UiButton Close, UiButton Skip);

/// <summary>
/// Draws what the stand-in networks have on screen: the AdMob banner in the slot and the one
/// full-screen advert, an interstitial with a close button after its delay or a rewarded
/// "video", an animated house advert with a countdown that pays only when it runs to its end.
/// </summary>
public sealed class AdNetworkView : Component
{
    public NetworkBannerParts? banner;
    public NetworkScreenParts? screen;
    private FullScreenAd? _shown;

    /// <summary>The house adverts: headline, tagline, pictures (the game's own rifles and items).</summary>
    public static readonly (string Headline, string Tagline, string[] Pictures)[] Creatives =
    {
        ("FOUR RIFLES. ONE POST.", "Upgrade every rifle you own", new[] { "rifle1", "rifle2", "rifle3", "rifle4" }),
        ("CALL IN THE AIR STRIKE", "Clear the compound in one call", new[] { "airstrike", "rocket", "kills", "gunner" }),
        ("HOLD THE VILLAGE", "Waves, helicopters and tanks", new[] { "scope", "rifle3", "kills", "heart" }),
        ("STOCK UP, SOLDIER", "Medic kits, rockets, strikes", new[] { "medkit", "rocket", "airstrike", "coin" }),
    };

    private const string HouseLink = "https://scopefall.games/?id=games.scopefall.desktop";

    protected override void Start()
    {
        if (screen == null) return;
        screen.Close.OnClick.Add(() => _shown?.Close());
        screen.Skip.OnClick.Add(() => _shown?.Close());
        screen.Cta.OnClick.Add(() =>
        {
            if (_shown == null) return;
            World.Platform.OpenUrl(HouseLink);
            // A rewarded video is not cut short by a look at the store page.
            if (_shown.Format != AdFormat.Rewarded) _shown.Close(clickedThrough: true);
        });
    }

    protected override void Update()
    {
        var p = World.Platform;
        if (banner != null)
        {
            var b = p.AdMob.ShowingBanner;
            banner.Root.SetActive(b != null);
            if (b != null)
            {
                var c = Creatives[b.Creative % Creatives.Length];
                banner.Headline.Text = c.Headline;
                banner.Tagline.Text = c.Tagline;
                banner.Icon.Sprite = c.Pictures[0];
            }
        }
        if (screen == null) return;
        var cur = p.AdMob.Current is { IsOpen: true } a ? a : p.VideoNetwork.Current is { IsOpen: true } v ? v : null;
        _shown = cur;
        screen.Root.SetActive(cur != null);
        if (cur == null) return;
        var creative = Creatives[cur.Creative % Creatives.Length];
        bool rewarded = cur.Format == AdFormat.Rewarded;
        screen.Headline.Text = creative.Headline;
        screen.Tagline.Text = rewarded && !cur.Completed ? "Watch to the end to earn your reward" : creative.Tagline;
        screen.Network.Text = (rewarded ? "Rewarded video · " : "Advertisement · ") + cur.Network;
        Animate(screen.Pictures, creative.Pictures, cur.Elapsed, rewarded);
        int left = (int)MathF.Ceiling(cur.SecondsLeft);
        if (rewarded)
        {
            screen.Countdown.Text = cur.Completed ? "Reward earned!" : $"Reward in {left} s";
            screen.Progress.FillAmount = cur.Length <= 0f ? 1f : Math.Clamp(cur.Elapsed / cur.Length, 0f, 1f);
            screen.Skip.Owner.SetActive(!cur.Completed);
            screen.Close.Owner.SetActive(cur.Completed);
        }
        else
        {
            screen.Countdown.Text = cur.CanClose ? "" : $"Close in {left} s";
            screen.Progress.FillAmount = cur.CloseDelay <= 0f ? 1f : Math.Clamp(cur.Elapsed / cur.CloseDelay, 0f, 1f);
            screen.Skip.Owner.SetActive(false);
            screen.Close.Owner.SetActive(cur.CanClose);
        }
    }

    /// <summary>The "video": the pictures glide across the stage one after another, each for two seconds.</summary>
    private static void Animate(UiImage[] slots, string[] pictures, float t, bool moving)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            var rect = slots[i].GetComponent<UiRect>()!;
            slots[i].Sprite = pictures[i % pictures.Length];
            if (!moving)
            {
                // A still poster: the four pictures side by side.
                rect.AnchoredPosition = new Vector2(-390 + i * 260, -20);
                rect.SizeDelta = new Vector2(230, 150);
                slots[i].Color = Color.White;
                continue;
            }
            float phase = t / 2f - i;
            float cycle = slots.Length;
            phase -= MathF.Floor((phase + 0.5f) / cycle) * cycle;
            float x = phase * 700f;
            float scale = 1f + 0.35f * MathF.Max(0f, 1f - MathF.Abs(phase));
            rect.AnchoredPosition = new Vector2(x, -20 + 14f * MathF.Sin(t * 3f + i));
            rect.SizeDelta = new Vector2(300 * scale, 160 * scale);
            slots[i].Color = new Color(1f, 1f, 1f, Math.Clamp(1.2f - MathF.Abs(phase) * 0.8f, 0f, 1f));
        }
    }
}
