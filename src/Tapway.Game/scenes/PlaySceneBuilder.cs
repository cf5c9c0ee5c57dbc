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

        var camera = Camera(w);
        camera.Transform.Position = CameraManager.HomePosition;
        // Where the backgrounds will cycle; for now the first night sky.
        Sprite(w, "BGController", GameArt.BootSky, Vector2.Zero, SkyOrder, camera,
            new Vector2(Camera2D.ViewWidth + 80, Camera2D.ViewHeight + 80));

        var player = BuildPlayer(w, camera);
        camera.Add<CameraManager>().PlayGame = player.Transform;

        RunSceneParts.Build(w, camera);
    }

    private static PlayerController BuildPlayer(World w, GameObject camera)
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

        var tapped = w.Create("TAPTED", dot);
        var flyer = w.Create(nameof(dotFlyTaped), tapped);
        flyer.Add<dotFlyTaped>();
        flyer.SetActive(false);
        var star = w.Create(nameof(dotStarFly), dot);
        star.Add<dotStarFly>();
        star.SetActive(false);

        var p = dot.Add<PlayerController>();
        p.RosLight = character.Transform;
        p.Trail = trailObject;
        p.TAPTED = tapped.Transform;
        p.dotStar = star.Transform;
        p.LINESTAR = BuildStars(w, camera);
        p.txtStatusTap = BuildStatusLabel(w, camera);
        p.parDie = Burst(w, "parDie", DeathBurst);
        p.parWin = Burst(w, "parWin", WinBurst);
        return p;
    }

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

    private static ParticleEffect Burst(World w, string name, Action<ParticleEffect> setUp)
    {
        var o = w.Create(name);
        var effect = o.Add<ParticleEffect>();
        effect.Order = BurstOrder;
        setUp(effect);
        o.SetActive(false);
        return effect;
    }

    /// <summary>The dot breaking up: white and cyan sparks flung all round, fading fast.</summary>
    private static void DeathBurst(ParticleEffect e)
    {
        e.MaxParticles = 64;
        e.Burst = 56;
        e.Duration = 0.2f;
        e.LifetimeMin = 0.45f;
        e.LifetimeMax = 1.1f;
        e.SpeedMin = 90f;
        e.SpeedMax = 420f;
        e.SizeMin = 10f;
        e.SizeMax = 26f;
        e.EndSize = 0.15f;
        e.Damping = 2.2f;
        e.StartColor = Palette.Track;
        e.EndColor = Palette.Cyan.WithAlpha(0);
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
}
