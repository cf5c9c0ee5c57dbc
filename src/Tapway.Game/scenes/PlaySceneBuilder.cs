using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Effects;
using Tapway.Game.art;
using Tapway.Game.play;
using Tapway.Game.track;
using static Tapway.Game.scenes.SceneKit;

namespace Tapway.Game.scenes;

/// <summary>
/// The play scene "PlayGame": the camera with the sky, the grade label and the star icons
/// on it, the player dot with its character, trail and flying effects, the death and win
/// bursts, and the run's loader, supervisor and result panel. The track itself is placed
/// by the supervisor while the loading bar runs.
/// </summary>
public static class PlaySceneBuilder
{
    // Drawing orders: over the track (10 to 20), under the HUD (100 and up).
    public const int SkyOrder = 0;
    public const int TrailOrder = 30;
    public const int DotOrder = 40;
    public const int BurstOrder = 45;
    public const int LabelOrder = 90;
    /// <summary>The flying dot and star pass over the track and the grade, under the bar and icons they fly into.</summary>
    public const int FlyTrailOrder = 96;
    public const int FlyOrder = 97;
    public const float FlyDotBoxSize = 36f;
    public const float FlyTrailSeconds = 0.3f;
    public static readonly Color FlyTrail = Palette.Orange.WithAlpha(0.8f);
    public static readonly Color StarTrail = Palette.Gold.WithAlpha(0.8f);

    /// <summary>The dot's contact box: small, so a tap point is reached where the eye expects it.</summary>
    public const float DotBoxSize = 20f;
    /// <summary>The grade label's place on screen, above the dot (the camera keeps the dot in the middle).</summary>
    public static readonly Vector2 LabelAt = new(0, 190);
    /// <summary>The star icons, in a row under the progress bar.</summary>
    public static readonly Vector2 StarsAt = new(0, 528);
    public const float StarSpacing = 58f;
    /// <summary>An unlit star icon shows only its empty slot, like the third one before the win.</summary>
    public static readonly Color StarUnlit = new(1, 1, 1, 0);

    public static void Build(World w)
    {
        PlayArt.AddMissing(w.Sprites);
        FlightArt.AddMissing(w.Sprites);

        var camera = Camera(w);
        camera.Transform.Position = CameraManager.HomePosition;
        var pause = RunSceneParts.BuildPause(w, camera);
        // The sky rides on the camera, a little larger than the view so its roll and shake never show an edge.
        var sky = Sprite(w, nameof(BGController), BGController.PictureOf(1), Vector2.Zero, SkyOrder, camera,
            new Vector2(Camera2D.ViewWidth + 80, Camera2D.ViewHeight + 80));
        sky.GameObject.Add<BGController>();

        var player = BuildPlayer(w, camera);
        camera.Add<CameraManager>().PlayGame = player.Transform;

        BuildTapToStart(w, camera);
        var run = RunSceneParts.Build(w, camera, pause);
        var flyer = player.TAPTED.GetChild(0).GameObject.Get<dotFlyTaped>()!;
        flyer.dotTimeLine = run.TimeLineTarget.Transform;
        var star = player.dotStar.GameObject.Get<dotStarFly>()!;
        // Switched on for the first time deep in the run: its delayed call is looked up with the scene.
        star.PrepareCall(nameof(dotStarFly.FlyFalse));
        star.star1 = player.LINESTAR.GetChild(0);
        star.star2 = player.LINESTAR.GetChild(1);
        PracticeSceneParts.Build(w, camera);
    }

    internal static PlayerController BuildPlayer(World w, GameObject camera)
    {
        var dot = w.Create(nameof(PlayerController));
        dot.Tag = TrackTags.Player;
        dot.Add<MovingBody>();
        dot.Add<BoxCollider>().Size = new Vector2(DotBoxSize, DotBoxSize);
        var core = dot.Add<SpriteRenderer>();
        core.SpriteName = PlayArt.PlayerCore;
        core.Order = DotOrder;

        var character = Sprite(w, "RosLight", CharacterArt.NameOf(1), Vector2.Zero, DotOrder + 1, dot);

        var trailObject = w.Create("Trail", dot);
        var trail = trailObject.Add<TrailRenderer>();
        trail.Color = Palette.Cyan.WithAlpha(0.85f);
        trail.StartWidth = 30f;
        trail.EndWidth = 4f;
        trail.Time = 0.45f;
        trail.Order = TrailOrder;
        trail.Additive = false; // added light would turn cyan white over the warm-white track

        // The flying dot and star live on the camera, like the bar and the icons they fly to:
        // their flights run on the screen, untouched by the dot's turns and jumps.
        var tapped = w.Create("TAPTED", camera);
        camera.Transform.ExpectChild(); // the flying dot leaves TAPTED for the camera during each flight
        var flyer = Flyer(w, nameof(dotFlyTaped), FlightArt.FlyDot, tapped, FlyTrail);
        flyer.Add<MovingBody>();
        flyer.Add<BoxCollider>().Size = new Vector2(FlyDotBoxSize, FlyDotBoxSize);
        flyer.Add<dotFlyTaped>();
        flyer.SetActive(false);
        var star = Flyer(w, nameof(dotStarFly), FlightArt.FlyStar, camera, StarTrail);
        star.Add<dotStarFly>();
        star.SetActive(false);

        var p = dot.Add<PlayerController>();
        p.RosLight = character.Transform;
        p.Trail = trailObject;
        p.TAPTED = tapped.Transform;
        p.dotStar = star.Transform;
        p.LINESTAR = BuildStars(w, camera);
        p.txtStatusTap = BuildStatusLabel(w, camera);
        p.markTap = BuildTapMark(w, p.txtStatusTap);
        p.parDie = Burst(w, "parDie", DeathBurst, DeathRing, DeathMotes);
        p.parWin = Burst(w, "parWin", WinBurst, WinRing, WinGlitter);
        return p;
    }

    /// <summary>The prompt under the waiting dot, and the keys that tap.</summary>
    private static void BuildTapToStart(World w, GameObject camera)
    {
        var prompt = Label(w, "txtTapToStart", TapToStart.Prompt, new Vector2(0, -210), 50, Palette.Track, LabelOrder, camera, bold: true);
        prompt.Shadow = Palette.Ink.WithAlpha(0.6f);
        var keys = Label(w, "txtTapKeys", TapToStart.Keys, new Vector2(0, -268), 28, Palette.TextDim, LabelOrder, camera);
        keys.Shadow = Palette.Ink.WithAlpha(0.5f);
        var start = prompt.GameObject.Add<TapToStart>();
        start.txtPrompt = prompt;
        start.txtKeys = keys;
        // Under the stars through a watched run, so it is never taken for the player's own.
        var badge = Label(w, "txtWatching", TapToStart.WatchBadge, WatchBadgeAt, 26, Palette.TextDim, RunSceneParts.HudOrder, camera, bold: true);
        badge.Shadow = Palette.Ink.WithAlpha(0.85f); // legible over the white track too
        badge.Visible = false;
        start.txtWatching = badge;
    }

    public static readonly Vector2 WatchBadgeAt = new(0, 478);

    /// <summary>The three star icons: the two star dots light the first two, the win shows the third.</summary>
    private static Transform BuildStars(World w, GameObject camera)
    {
        var slots = w.Create("StarSlots", camera);
        slots.Transform.LocalPosition = new Vector3(StarsAt, 0);
        var stars = w.Create("LINESTAR", camera);
        stars.Transform.LocalPosition = new Vector3(StarsAt, 0);
        for (var i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * StarSpacing, 0);
            Sprite(w, "Slot" + CharacterArt.NameOf(i), PlayArt.StarIconEmpty, at, RunSceneParts.HudOrder, slots);
            var icon = Sprite(w, "Star" + CharacterArt.NameOf(i), PlayArt.StarIcon, at, RunSceneParts.HudOrder + 1, stars);
            icon.Color = i < 2 ? StarUnlit : Color.White;
            if (i == 2) icon.GameObject.SetActive(false);
        }
        return stars.Transform;
    }

    /// <summary>The grade label: the grade's picture, with the run of equal grades written under it.</summary>
    private static TextLabel BuildStatusLabel(World w, GameObject camera)
    {
        var label = Label(w, "txtStatusTap", "", LabelAt, 40, Color.White, LabelOrder + 1, camera, bold: true);
        label.Shadow = Palette.Ink.WithAlpha(0.7f);
        var picture = Sprite(w, "sprStatusTap", StatusTap.PictureOf(StatusTap.Per), new Vector2(0, 58), LabelOrder, label.GameObject);
        picture.SpriteName = null; // nothing shows until the first grade
        var status = label.GameObject.Add<StatusTap>();
        status.sprStatusTap = picture;
        status.fPer = new TextFont { Size = 44, Bold = true };
        status.fGreat = new TextFont { Size = 40, Bold = true };
        status.fCool = new TextFont { Size = 36, Bold = true };
        return label;
    }

    /// <summary>The early/late mark: a small dark pill under the grade label's run length, riding on the label.</summary>
    private static TapMark BuildTapMark(World w, TextLabel label)
    {
        var pill = Sprite(w, "TapMark", MenuArt.PillDark, TapMarkAt, LabelOrder, label.GameObject, TapMarkSize);
        pill.Color = Palette.Ink;
        var mark = pill.GameObject.Add<TapMark>();
        mark.sprMark = pill;
        mark.txtMark = Label(w, "txtTapMark", "", Vector2.Zero, 26, TapMark.OnTimeColour, LabelOrder + 1, pill.GameObject, bold: true);
        mark.status = label.GameObject.Get<StatusTap>()!;
        return mark;
    }

    /// <summary>Where the mark sits under the grade label, and its pill's size.</summary>
    public static readonly Vector2 TapMarkAt = new(0, -46);
    public static readonly Vector2 TapMarkSize = new(210, 46);

    /// <summary>A flying effect: its picture and a trail that starts 40 wide and narrows as it flies.</summary>
    private static GameObject Flyer(World w, string name, string sprite, GameObject parent, Color trailColour)
    {
        var o = w.Create(name, parent);
        var picture = o.Add<SpriteRenderer>();
        picture.SpriteName = sprite;
        picture.Order = FlyOrder;
        var trail = o.Add<TrailRenderer>();
        trail.Color = trailColour;
        trail.StartWidth = dotFlyTaped.StartTrailWidth;
        trail.EndWidth = 0;
        trail.Time = FlyTrailSeconds;
        trail.Order = FlyTrailOrder;
        trail.Additive = false; // added light would bleach it to white over the track
        return o;
    }

    /// <summary>
    /// A burst and its echoes: the burst is what the dot plays; each echo is a child that
    /// plays by itself the moment the burst's object is switched on, which happens once a run.
    /// </summary>
    private static ParticleEffect Burst(World w, string name, Action<ParticleEffect> setUp, params Action<ParticleEffect>[] echoes)
    {
        var o = w.Create(name);
        var effect = o.Add<ParticleEffect>();
        effect.Order = BurstOrder;
        setUp(effect);
        for (var i = 0; i < echoes.Length; i++)
        {
            var echo = w.Create(name + "Echo" + CharacterArt.NameOf(i + 1), o).Add<ParticleEffect>();
            echo.Order = BurstOrder;
            echo.PlayOnStart = true;
            echoes[i](echo);
        }
        o.SetActive(false);
        return effect;
    }

    /// <summary>The dot breaking up: warm-white sparks flung all round, cooling to cyan as they slow.</summary>
    private static void DeathBurst(ParticleEffect e)
    {
        e.MaxParticles = 80;
        e.Burst = 72;
        e.Duration = 0.2f;
        e.LifetimeMin = 0.5f;
        e.LifetimeMax = 1.2f;
        e.SpeedMin = 140f;
        e.SpeedMax = 560f;
        e.SizeMin = 10f;
        e.SizeMax = 28f;
        e.EndSize = 0.15f;
        e.Damping = 2.4f;
        e.StartColor = Palette.Track;
        e.EndColor = Palette.Cyan.WithAlpha(0);
    }

    /// <summary>A cyan shock ring racing out past the sparks.</summary>
    private static void DeathRing(ParticleEffect e)
    {
        e.MaxParticles = 44;
        e.Burst = 44;
        e.Duration = 0.1f;
        e.LifetimeMin = 0.45f;
        e.LifetimeMax = 0.55f;
        e.SpeedMin = 640f;
        e.SpeedMax = 690f;
        e.SizeMin = 12f;
        e.SizeMax = 16f;
        e.EndSize = 0.3f;
        e.Damping = 2.8f;
        e.StartColor = Palette.Cyan;
        e.EndColor = Palette.Violet.WithAlpha(0);
    }

    /// <summary>Soft violet motes that drift up and linger after the sparks are gone.</summary>
    private static void DeathMotes(ParticleEffect e)
    {
        e.MaxParticles = 28;
        e.Burst = 28;
        e.Duration = 0.1f;
        e.LifetimeMin = 1.4f;
        e.LifetimeMax = 2.2f;
        e.SpeedMin = 30f;
        e.SpeedMax = 130f;
        e.SizeMin = 5f;
        e.SizeMax = 12f;
        e.EndSize = 0.5f;
        e.Damping = 0.8f;
        e.Gravity = -40f;
        e.StartColor = Palette.Violet;
        e.EndColor = Palette.Violet.WithAlpha(0);
    }

    /// <summary>The win: a golden fountain from the end piece, falling back in orange.</summary>
    private static void WinBurst(ParticleEffect e)
    {
        e.MaxParticles = 160;
        e.Burst = 70;
        e.Rate = 60f;
        e.Duration = 1.2f;
        e.LifetimeMin = 0.8f;
        e.LifetimeMax = 1.6f;
        e.SpeedMin = 180f;
        e.SpeedMax = 560f;
        e.SizeMin = 10f;
        e.SizeMax = 24f;
        e.EndSize = 0.3f;
        e.Gravity = 420f;
        e.Damping = 0.9f;
        e.Arc = 150f;
        e.StartColor = Palette.Gold;
        e.EndColor = Palette.Orange.WithAlpha(0);
    }

    /// <summary>A gold ring thrown wide around the end piece as the fountain rises.</summary>
    private static void WinRing(ParticleEffect e)
    {
        e.MaxParticles = 56;
        e.Burst = 56;
        e.Duration = 0.1f;
        e.LifetimeMin = 0.55f;
        e.LifetimeMax = 0.65f;
        e.SpeedMin = 600f;
        e.SpeedMax = 650f;
        e.SizeMin = 14f;
        e.SizeMax = 18f;
        e.EndSize = 0.25f;
        e.Damping = 2.4f;
        e.StartColor = Color.White;
        e.EndColor = Palette.Gold.WithAlpha(0);
    }

    /// <summary>White glitter rising all around for a while after.</summary>
    private static void WinGlitter(ParticleEffect e)
    {
        e.MaxParticles = 90;
        e.Burst = 20;
        e.Rate = 45f;
        e.Duration = 1.6f;
        e.LifetimeMin = 0.7f;
        e.LifetimeMax = 1.2f;
        e.SpeedMin = 10f;
        e.SpeedMax = 50f;
        e.SizeMin = 6f;
        e.SizeMax = 14f;
        e.EndSize = 0.2f;
        e.Damping = 0.5f;
        e.Gravity = -60f;
        e.Shape = EmissionShape.Circle;
        e.Radius = 190f;
        e.StartColor = Color.White;
        e.EndColor = Palette.Gold.WithAlpha(0);
    }
}
