using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Effects;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.run;
using Tapway.Game.track;

namespace Tapway.Game.play;

/// <summary>
/// The player dot. It waits until the loader releases it, starts the run on the first tap,
/// runs forward along its own up axis at the level's speed, reads one character of the
/// line string per tap (turn left, turn right, jump), grades every tap against the tap dot
/// touched last, reveals the track ahead, and dies when nothing holds it on the track or
/// wins on the end piece. The character sprite on it spins all the time.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public const float GradePer = 20f;
    public const float GradeGreat = 40f;
    public const float JumpWindow = 0.4f;
    /// <summary>Pieces and tap dots shown ahead of the dot: each reveal shows the one this far past the counter.</summary>
    public const int RevealLineAhead = 7;
    public const int RevealDotAhead = 4;

    [ThreadStatic] public static PlayerController? instance;

    public float speedSong;
    public string strLineSong = "";
    /// <summary>Taps accepted so far in the run; also the index of the character the next tap reads.</summary>
    [ThreadStatic] public static int countTap;
    /// <summary>Track pieces in contact plus open jump windows: what holds the dot on the track now.</summary>
    internal int countCollider;
    /// <summary>The heading in whole degrees, a multiple of 45; 0 runs up the screen.</summary>
    internal int angleRosMove;
    internal Vector3 posWin;

    // Set in the scene.
    public GameObject Trail = null!;
    public Transform TAPTED = null!;
    public Transform LINESTAR = null!;
    public Transform dotStar = null!;
    public Transform RosLight = null!;
    public ParticleEffect parDie = null!;
    public ParticleEffect parWin = null!;
    public TextLabel txtStatusTap = null!;
    /// <summary>The early/late mark under the grade; shows only when the player turned it on.</summary>
    public TapMark? markTap;

    internal float fScaleDie;
    private StatusTap? sttTap;
    /// <summary>The flying tap dot, TAPTED's first child: kept, so a tap dot touched while it is out flying still reaches it.</summary>
    private Transform? dotTapped;
    internal float fScaleJump;
    internal float countTimeJump;
    [ThreadStatic] private static List<GameObject>? _listLine;
    [ThreadStatic] private static List<GameObject>? _listTapDot;
    /// <summary>The track's pieces in order, refilled at every load of the play scene.</summary>
    public static List<GameObject> listLine => _listLine ??= new();
    /// <summary>The track's tap dots in order, refilled with the pieces.</summary>
    public static List<GameObject> listTapDot => _listTapDot ??= new();
    internal float angleDie;
    /// <summary>The run is moving: set by the first tap, cleared by death and victory.</summary>
    [ThreadStatic] public static bool isTapFirt;
    public bool isStartGame;
    public bool isDie;
    public bool isWin;
    internal Vector3 vtTap;
    internal int countShowNode;
    internal int countShowLine;
    internal float angleChar;
    internal int xComboPer, xComboGre, xComboGoo;
    internal int countPer, countGre, countCoo;

    /// <summary>The run's taps: written down as the player makes them, or given out by a recorded run being watched.</summary>
    public readonly RunTape tape = new();

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
        // Looked up with the scene, so the run's first jump, death or win looks up nothing.
        PrepareCall(nameof(CollTru));
        PrepareCall(nameof(invokeLose));
        PrepareCall(nameof(invokeWin));
    }

    public override void OnDestroyed() => music.SongRenderer.RunPlaying = false;

    public override void OnFirstFrame()
    {
        // The player's audio offset: frames of this run come that much after their part of the song.
        World.RunClock.OffsetSeconds = AudioOffset.ReadSeconds(World.Store);
        isTapFirt = false;
        isStartGame = false;
        isDie = false;
        isWin = false;
        countShowNode = 0;
        countShowLine = 0;
        countCollider = 0;
        countTap = 0;
        tape.Begin(GameManager.IsWatching ? GAME.instance!.runToWatch : null);
        fScaleJump = 1;
        fScaleDie = 1;
        countTimeJump = 0;
        angleRosMove = 0;
        angleChar = 0;
        xComboPer = xComboGre = xComboGoo = 0;
        txtStatusTap.Text = "";
        sttTap = txtStatusTap.GameObject.Get<StatusTap>();
        dotTapped = TAPTED.ChildCount > 0 ? TAPTED.GetChild(0) : null;
        if (RosLight.GameObject.Get<SpriteRenderer>() is { } character)
            character.SpriteName = CharacterOfRun();
    }

    /// <summary>Stores the level's speed and line string; the loader calls it once, before it releases the dot.</summary>
    public void LoadInfoSong(float speedSong, string strLineSong)
    {
        this.speedSong = speedSong;
        this.strLineSong = strLineSong ?? "";
    }

    public override void OnFrame()
    {
        if (isStartGame && !isDie)
        {
            tape.Step(World);
            RosLightNow();
            MoveMent();
            if (isTapFirt)
            {
                Transform.Translate(new Vector2(0, speedSong * Time.DeltaTime));
                if (countCollider == 0) PlayerDie();
            }
        }
        if (isWin)
        {
            var p = Transform.Position;
            Transform.Position = p + (posWin - p) * 0.05f;
        }
    }

    /// <summary>The character turns clockwise by 5 degrees a frame, whatever the heading.</summary>
    private void RosLightNow()
    {
        angleChar -= 5;
        if (angleChar < -360) angleChar = 0;
        RosLight.Rotation = angleChar;
    }

    private void MoveMent()
    {
        if (!tape.TapNow(Input)) return;
        if (countTap >= strLineSong.Length) return;
        tape.Took(World); // from here TapTiming measures this tap as the tape has it
        switch (strLineSong[countTap])
        {
            case '0':
                isTapFirt = true;
                StartSong();
                music.SongRenderer.RunPlaying = true;
                CameraManager.isFollowMe = true;
                txtStatusTap.Text = "START!";
                break;
            case '1':
                angleRosMove += 45;
                break;
            case '2':
                angleRosMove -= 45;
                break;
            case '3':
                countCollider += 1;
                StartStep(0.01f, JumpUpStep);
                CallLater(nameof(CollTru), JumpWindow);
                break;
            default:
                Log.Error("Error Data!");
                break;
        }
        if (Obj.Alive(GameManager.instance)) GameManager.instance!.TimeLineTap(countTap);
        World.RunClock.NoteTap(CheckPerTap());
        Transform.Rotation = angleRosMove;
        countTap += 1;
    }

    /// <summary>The song starts on this frame, and from here the run keeps time by it.</summary>
    private void StartSong()
    {
        if (!Obj.Alive(MUSIC.instance)) return;
        var music = MUSIC.instance!;
        music.PlaySong();
        if (MUSIC.isVolumeOn && music.aSource != null) World.RunClock.Follow(music.aSource);
    }

    /// <summary>Closes a jump window: reached only through the delayed call "CollTru".</summary>
    private void CollTru() => countCollider -= 1;

    // The steps of the jump and the death spin, kept as delegates so a step starts without allocating.
    // Made with the dot: the first jump deep in a run allocates nothing either.
    private readonly Action _jumpUp, _jumpDown, _dieStep;
    private Action JumpUpStep => _jumpUp;
    private Action JumpDownStep => _jumpDown;
    private Action DieStep => _dieStep;

    public PlayerController()
    {
        _jumpUp = FrameJumpUp;
        _jumpDown = FrameJumpDown;
        _dieStep = DieRos;
    }

    /// <summary>One step of the jump's rise, 0.01 s after the last.</summary>
    private void FrameJumpUp()
    {
        countTimeJump += Time.DeltaTime;
        if (countTimeJump < 0.15f)
        {
            fScaleJump += 0.15f;
            Transform.LocalScale = new Vector3(fScaleJump, fScaleJump, fScaleJump);
            StartStep(0.01f, JumpUpStep);
        }
        else
        {
            StartStep(0.01f, JumpDownStep);
            countTimeJump = 0;
        }
    }

    private void FrameJumpDown()
    {
        if (fScaleJump > 1)
        {
            fScaleJump -= 0.1f;
            Transform.LocalScale = new Vector3(fScaleJump, fScaleJump, fScaleJump);
            StartStep(0.01f, JumpDownStep);
        }
        else
        {
            Transform.LocalScale = Vector3.One;
        }
    }

    // ---- tap judgement ----

    /// <summary>Grades the tap by the distance from the tap dot touched last; the first tap of a run is never graded.</summary>
    private string CheckPerTap()
    {
        if (countTap <= 0) return "start";
        string grade;
        var d = Vector3.Distance(Transform.Position, vtTap);
        if (d < GradePer)
        {
            countPer += 1;
            xComboPer += 1;
            xComboGre = 0;
            xComboGoo = 0;
            sttTap?.ShakeTap(StatusTap.Per, xComboPer);
            grade = StatusTap.Per;
        }
        else if (d < GradeGreat)
        {
            countGre += 1;
            xComboGre += 1;
            xComboPer = 0;
            xComboGoo = 0;
            sttTap?.ShakeTap(StatusTap.Great, xComboGre);
            grade = StatusTap.Great;
        }
        else
        {
            countCoo += 1;
            xComboGoo += 1;
            xComboPer = 0;
            xComboGre = 0;
            sttTap?.ShakeTap(StatusTap.Cool, xComboGoo);
            grade = StatusTap.Cool;
        }
        ShowTiming();
        return grade;
    }

    /// <summary>How early or late the tap came against the tap point it was for: tap n is for tap dot n - 1.</summary>
    private void ShowTiming()
    {
        if (markTap == null || !markTap.isOn) return;
        var index = countTap - 1;
        if (index >= listTapDot.Count || !Obj.Alive(listTapDot[index]))
        {
            markTap.Hide(); // a tap after the last tap dot (past the win) was for nothing
            return;
        }
        var point = listTapDot[index].Transform.Position;
        markTap.Show(TapTiming.ErrorMs(Transform.Position, Transform.Up, point, speedSong, TapTiming.LeadSeconds(World)));
    }

    // ---- track contacts ----

    public override void OnContactBegin(BoxCollider other)
    {
        var o = other.GameObject;
        if (o.CompareTag(TrackTags.Node))
        {
            Launch(TAPTED.ChildCount > 0 ? TAPTED.GetChild(0) : dotTapped);
            RevealDot();
            vtTap = o.Transform.Position;
        }
        else if (o.CompareTag(TrackTags.NodeStar))
        {
            LightStar(GameManager.iStar);
            GameManager.iStar += 1;
            Launch(dotStar);
            RevealDot();
            vtTap = o.Transform.Position;
        }
        else if (o.CompareTag(TrackTags.Line) || o.CompareTag(TrackTags.Conner))
        {
            countCollider += 1;
        }

        if (o.CompareTag(TrackTags.LineEnd))
        {
            PlayerWin();
            var end = o.Transform.Position;
            posWin = new Vector3(end.X, end.Y, Transform.Position.Z);
        }
    }

    public override void OnContactEnd(BoxCollider other)
    {
        var o = other.GameObject;
        var holds = o.CompareTag(TrackTags.Line) || o.CompareTag(TrackTags.Conner);
        // The jump piece never holds the dot (it would bridge the gap), but it is a piece of the
        // track like any other: leaving it reveals one, or every jump would leave the reveal a
        // piece further behind until the track ahead stayed hidden.
        if (!holds && !o.CompareTag(TrackTags.Jump)) return;
        // Once the run is won nothing counts down any more, but the track goes on revealing.
        if (holds && !isWin) countCollider -= 1;
        ShowLine(countShowLine, listLine, RevealLineAhead);
        countShowLine += 1;
    }

    private void RevealDot()
    {
        ShowLine(countShowNode, listTapDot, RevealDotAhead);
        countShowNode += 1;
    }

    /// <summary>Shows entry count + numId + 1 of the list; an index past the end shows nothing.</summary>
    internal static void ShowLine(int count, List<GameObject> lst, int numId)
    {
        var index = count + numId + 1;
        if (index >= 0 && index < lst.Count && Obj.Alive(lst[index])) lst[index].SetActive(true);
    }

    private void LightStar(int index)
    {
        if (index < 0 || index >= LINESTAR.ChildCount) return;
        if (LINESTAR.GetChild(index).GameObject.Get<SpriteRenderer>() is { } icon) icon.Color = Color.White;
    }

    /// <summary>Sends a flying effect off from where the dot is now.</summary>
    private void Launch(Transform? flyer)
    {
        if (flyer == null) return;
        flyer.GameObject.SetActive(true);
        flyer.Position = Transform.Position;
        if (flyer.GameObject.Get<dotFlyTaped>() is { } tapped) tapped.isFly = true;
        if (flyer.GameObject.Get<dotStarFly>() is { } star) star.isFly = true;
    }

    // ---- death and victory ----

    private void PlayerDie()
    {
        // In practice a death goes back to the last checkpoint instead.
        if (PracticeRun.TakesDeath(this)) return;
        // The song slows to a stop: from here the stopwatch keeps time.
        World.RunClock.Release();
        tape.End(World);
        isDie = true;
        isTapFirt = false;
        music.SongRenderer.RunPlaying = false;
        if (Obj.Alive(GameManager.instance)) GameManager.instance!.CheckShowEndGame(true, countPer, countGre, countCoo);
        CameraManager.isFollowMe = false;
        angleDie = Degrees0To360(Transform.Rotation);
        if (Obj.Alive(MUSIC.instance)) MUSIC.instance!.SongDie();
        CallLater(nameof(invokeLose), 1.0f);
    }

    /// <summary>One second after the death: the trail goes and the spin begins.</summary>
    private void invokeLose()
    {
        Trail.SetActive(false);
        StartStep(Time.DeltaTime, DieStep);
    }

    /// <summary>One step of the death spin; 41 steps shrink and turn the dot, the 42nd shakes, bursts and sounds.</summary>
    private void DieRos()
    {
        if (fScaleDie > 0)
        {
            fScaleDie -= 0.025f;
            angleDie -= 20;
            Transform.LocalScale = new Vector3(fScaleDie, fScaleDie, fScaleDie);
            Transform.Rotation = angleDie;
            StartStep(Time.DeltaTime, DieStep);
        }
        else
        {
            if (Obj.Alive(CameraManager.instance)) CameraManager.instance!.Shake(5, 1);
            resetParticle(parDie, Transform.Position);
            if (Obj.Alive(SFX.instance)) SFX.instance!.ClipDie();
        }
    }

    private void PlayerWin()
    {
        World.RunClock.Release();
        tape.End(World);
        isWin = true;
        music.SongRenderer.RunPlaying = false;
        if (Obj.Alive(GameManager.instance)) GameManager.instance!.CheckShowEndGame(false, countPer, countGre, countCoo);
        CameraManager.isFollowMe = false;
        if (LINESTAR.ChildCount > 2) LINESTAR.GetChild(2).GameObject.SetActive(true);
        GameManager.iStar += 1;
        isTapFirt = false;
        CallLater(nameof(invokeWin), 1.5f);
    }

    /// <summary>A moment after the win: the win sound and the burst on the end piece.</summary>
    private void invokeWin()
    {
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipWin();
        resetParticle(parWin, Transform.Position);
    }

    /// <summary>Puts an effect at a world position and plays it from the start.</summary>
    public void resetParticle(ParticleEffect par, Vector3 pos)
    {
        par.GameObject.SetActive(true);
        par.Stop();
        par.Transform.Position = pos;
        par.Play();
    }

    private static float Degrees0To360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    /// <summary>The player's character, or the one a watched run was played with (when this game has it).</summary>
    private string CharacterOfRun()
    {
        var own = CharacterName(DATA.getData(DATA.KEYCHARSELECT));
        if (!GameManager.IsWatching) return own;
        var theirs = CharacterName(GAME.instance!.runToWatch!.Character);
        return World.Sprites.Contains(theirs) ? theirs : own;
    }

    private static readonly string[] CharacterNames = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>The sprite of character n is named by its number.</summary>
    private static string CharacterName(int n) =>
        n >= 0 && n < CharacterNames.Length ? CharacterNames[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
