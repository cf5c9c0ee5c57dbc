using System.Numerics;
using System.Reflection;
using Tapway.Engine;
using Tapway.Engine.Effects;
using Tapway.Game.play;
using Tapway.Game.track;

namespace Tapway.Game.run;

/// <summary>
/// A run as it stood at the end of one frame: every object of the track, the dot, the camera,
/// the sky, the star icons and the bar (where they are, whether they show, their pictures),
/// the working fields of their behaviours, the dot's contacts and the timers waiting on them.
/// Put back between two frames, the run goes on exactly as it went on from that frame.
/// </summary>
public sealed class RunSnapshot
{
    private struct ObjectState
    {
        public GameObject Object;
        public bool Active;
        public Vector3 Position;
        public float Rotation;
        public Vector3 Scale;
    }

    private struct SpriteState
    {
        public SpriteRenderer Sprite;
        public string? Name;
        public Color Color;
        public float Fill;
        public bool Visible;
    }

    private struct LabelState
    {
        public TextLabel Label;
        public string Text;
        public Color Color;
        public float Size;
        public bool Visible;
    }

    private readonly List<GameObject> _objects = new();
    private readonly List<ObjectState> _states = new();
    private readonly List<SpriteState> _sprites = new();
    private readonly List<LabelState> _labels = new();
    private readonly List<(BoxCollider Box, bool Enabled)> _boxes = new();
    private readonly List<(TrailRenderer Trail, float Width)> _trails = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<(Behaviour Owner, object?[] Values)> _fields = new();
    // The track's many pieces and tap dots, noted field by field without boxing.
    private readonly List<(nodeTap Dot, float Color, bool StarTap, float Scale)> _dots = new();
    private readonly List<(infoLine Line, float Scale, bool Hiding)> _lines = new();
    private readonly HashSet<Behaviour> _owners = new();
    private readonly List<PendingWork> _work = new();
    private readonly List<(BoxCollider Mover, List<BoxCollider> Touching)> _contacts = new();

    private int _countTap;
    private bool _isTapFirt;
    private bool _isFollowMe;
    private float _angleCam;
    private int _iStar;

    public bool IsEmpty => _states.Count == 0;

    /// <summary>Notes the run as it stands now; call it at the end of a frame.</summary>
    public void Capture(World world)
    {
        Clear();
        Collect();
        foreach (var o in _objects) Note(o);
        foreach (var (owner, _) in _fields) _owners.Add(owner);
        foreach (var d in _dots) _owners.Add(d.Dot);
        foreach (var l in _lines) _owners.Add(l.Line);
        world.Scheduler.Capture(_owners, _work);
        foreach (var o in _objects)
        {
            if (o.Get<MovingBody>() == null || o.Get<BoxCollider>() is not { } box) continue;
            var touching = new List<BoxCollider>();
            world.Contacts.TouchingOf(box, touching);
            _contacts.Add((box, touching));
        }
        _countTap = PlayerController.countTap;
        _isTapFirt = PlayerController.isTapFirt;
        _isFollowMe = CameraManager.isFollowMe;
        _angleCam = CameraManager.angleCam;
        _iStar = GameManager.iStar;
    }

    /// <summary>Puts the run back as it was captured.</summary>
    public void Restore(World world)
    {
        foreach (var s in _states)
        {
            if (s.Object.IsDestroyed) continue;
            var t = s.Object.Transform;
            t.LocalPosition = s.Position;
            t.LocalRotation = s.Rotation;
            t.LocalScale = s.Scale;
            if (s.Object.ActiveSelf != s.Active) s.Object.SetActive(s.Active);
        }
        foreach (var s in _sprites)
        {
            s.Sprite.SpriteName = s.Name;
            s.Sprite.Color = s.Color;
            s.Sprite.Fill = s.Fill;
            s.Sprite.Visible = s.Visible;
        }
        foreach (var s in _labels)
        {
            s.Label.Text = s.Text;
            s.Label.Color = s.Color;
            s.Label.FontSize = s.Size;
            s.Label.Visible = s.Visible;
        }
        foreach (var (box, enabled) in _boxes) box.Enabled = enabled;
        foreach (var (trail, width) in _trails)
        {
            trail.Clear();
            trail.StartWidth = width;
        }
        foreach (var e in _effects)
        {
            e.Stop();
            e.Clear();
        }
        foreach (var (dot, color, starTap, scale) in _dots)
        {
            dot.aColor = color;
            dot.isStarTap = starTap;
            dot.fScale = scale;
        }
        foreach (var (line, scale, hiding) in _lines)
        {
            line.fScale = scale;
            line.isHideLine = hiding;
        }
        foreach (var (owner, values) in _fields)
        {
            var fields = FieldsOf(owner.GetType());
            for (var i = 0; i < fields.Length; i++) fields[i].SetValue(owner, values[i]);
        }
        world.Scheduler.Restore(_owners, _work);
        foreach (var (mover, touching) in _contacts) world.Contacts.SetTouching(mover, touching);
        PlayerController.countTap = _countTap;
        PlayerController.isTapFirt = _isTapFirt;
        CameraManager.isFollowMe = _isFollowMe;
        CameraManager.angleCam = _angleCam;
        GameManager.iStar = _iStar;
    }

    private void Clear()
    {
        _objects.Clear();
        _states.Clear();
        _sprites.Clear();
        _labels.Clear();
        _boxes.Clear();
        _trails.Clear();
        _effects.Clear();
        _fields.Clear();
        _dots.Clear();
        _lines.Clear();
        _owners.Clear();
        _work.Clear();
        _contacts.Clear();
    }

    /// <summary>What a run changes as it goes: the track, the dot and what flies from it, the camera and what rides on it for the run.</summary>
    private void Collect()
    {
        var player = PlayerController.instance;
        if (Obj.Alive(player))
        {
            AddTree(player!.GameObject);
            AddTree(player.TAPTED.GameObject);
            AddTree(player.dotStar.GameObject);
            AddTree(player.LINESTAR.GameObject);
            AddTree(player.txtStatusTap.GameObject);
            AddTree(player.parDie.GameObject);
            AddTree(player.parWin.GameObject);
        }
        if (Obj.Alive(CameraManager.instance)) _objects.Add(CameraManager.instance!.GameObject);
        if (Obj.Alive(BGController.instance)) _objects.Add(BGController.instance!.GameObject);
        if (Obj.Alive(GameManager.instance))
        {
            _objects.Add(GameManager.instance!.DotLine);
            _objects.Add(GameManager.instance.time_line_on.GameObject);
        }
        if (Obj.Alive(MapManager.instance) && MapManager.instance!.GameObject.Parent is { } root) AddTree(root);
    }

    private void AddTree(GameObject o)
    {
        _objects.Add(o);
        foreach (var child in o.Children) AddTree(child);
    }

    private void Note(GameObject o)
    {
        var t = o.Transform;
        _states.Add(new ObjectState { Object = o, Active = o.ActiveSelf, Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale });
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case SpriteRenderer s:
                    _sprites.Add(new SpriteState { Sprite = s, Name = s.SpriteName, Color = s.Color, Fill = s.Fill, Visible = s.Visible });
                    break;
                case TextLabel l:
                    _labels.Add(new LabelState { Label = l, Text = l.Text, Color = l.Color, Size = l.FontSize, Visible = l.Visible });
                    break;
                case BoxCollider b:
                    _boxes.Add((b, b.Enabled));
                    break;
                case TrailRenderer tr:
                    _trails.Add((tr, tr.StartWidth));
                    break;
                case ParticleEffect e:
                    _effects.Add(e);
                    break;
                case nodeTap d:
                    _dots.Add((d, d.aColor, d.isStarTap, d.fScale));
                    break;
                case infoLine l:
                    _lines.Add((l, l.fScale, l.isHideLine));
                    break;
                case Behaviour b when Kept.Contains(b.GetType()):
                    var fields = FieldsOf(b.GetType());
                    var values = new object?[fields.Length];
                    for (var i = 0; i < fields.Length; i++) values[i] = fields[i].GetValue(b);
                    _fields.Add((b, values));
                    break;
            }
        }
    }

    /// <summary>
    /// The behaviours of a run whose working state is put back field by field (the track's pieces
    /// and tap dots are noted by hand above); the run's supervisors keep theirs.
    /// </summary>
    private static readonly HashSet<Type> Kept =
    [
        typeof(PlayerController), typeof(CameraManager), typeof(BGController), typeof(dotFlyTaped), typeof(dotStarFly),
        typeof(StatusTap), typeof(TapMark),
    ];

    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>Every field a behaviour's own class declares that can change (constants and read-only fields left out).</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var known)) return known;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly) list.Add(f);
            return Fields[type] = list.ToArray();
        }
    }
}
