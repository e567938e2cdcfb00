using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// On the extraction's camera (the follow camera's second camera): from the moment it takes over the picture at the
/// grab (the helicopter's flight begins), it glides from where the follow camera stood to a close view of the hanging player with the helicopter above,
/// and keeps that view through the lift-off. Its distance follows the camera's field of view (which the follow camera
/// eases), so the player keeps its size in the picture; in crowd levels the dancers below are kept in the frame too.
/// Presentation only: it moves this camera and nothing else.
/// </summary>
public class ExtractionFraming : Component
{
    /// <summary>Share of the picture's height the player fills, 0..1.</summary>
    public float PlayerShare = 0.28f;
    /// <summary>Height of the camera over its aim point, as a share of its distance: a gentle look down.</summary>
    public float Rise = 0.1f;
    /// <summary>Smoothing time of the glide, in seconds.</summary>
    public float Glide = 0.2f;
    /// <summary>Followers this close to the player, in metres, are the crowd dance the view keeps in the frame.</summary>
    public float DanceReach = 5f;

    /// <summary>Height of the player, feet to head, in metres.</summary>
    public const float PlayerHeight = 1.8f;
    /// <summary>The player's size never falls below this share of the picture to fit the dance in.</summary>
    public const float LeastPlayerShare = 0.3f;
    /// <summary>The least share of the picture the player keeps to fit in a helicopter still coming in.</summary>
    public const float HeliPlayerShare = 0.26f;

    Camera? view;
    PLAYER? player;
    HELI? heli;
    GAMEANAGER? director;
    bool framing;
    Vector3 along;
    // How far back the last goal wanted to stand to hold everything, before the limits on the player's size.
    float wanted;
    Vector3 velocity;

    protected override void OnStart()
    {
        view = GetComponent<Camera>();
        player = FindFirst<PLAYER>();
        heli = FindFirst<HELI>();
        director = FindFirst<GAMEANAGER>();
        // Every listed enemy may dance: the list takes its room now, not at the win.
        if (director != null) dancers.EnsureCapacity(director.enemies.Count);
    }

    protected override void OnLateUpdate()
    {
        // The follow camera hands the picture over in the late update of the frame the helicopter's flight begins, before
        // or after this one: the framing starts in that frame either way, so the first picture is already framed.
        bool handedOver = heli.IsAlive() && heli!.cam;
        if (!framing && !handedOver) KeepFollowPose();
        if (view == null || !handedOver || !player.IsAlive()) return;
        if (!framing) Begin();
        float dt = Time.DeltaTime;
        var goal = Goal(out var aim);
        // A dance is framed to its margins, with the player rising fast: once the glide has brought the view there, it
        // keeps to its goal closely (the goal itself moves smoothly), where a lag would cut the dancers at the bottom.
        dancingFor = dancing ? dancingFor + dt : 0f;
        float glide = Glide;
        if (dancing && Glide > 1e-4f) glide = MathX.Lerp(Glide, MathF.Min(Glide, DanceFollow), Math.Clamp(dancingFor / Glide - 1f, 0f, 1f));
        Transform.Position = MathX.SmoothDamp(Transform.Position, goal, ref velocity, glide, dt);
        var look = aim - Transform.Position;
        if (look.LengthSquared() > 1e-6f)
        {
            var want = MathX.LookRotation(look);
            // Turns as fast as the glide moves, so the aim leads the way and never swings past it.
            float t = glide > 1e-4f ? 1f - MathF.Exp(-dt * 3f / glide) : 1f;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, t);
        }
    }

    Transform? follow;
    bool haveFollowPose;
    Vector3 followPosition;
    Quaternion followRotation;

    // The follow camera's pose in the frames before the hand-over: in the frame of the grab it turns to the helicopter
    // before this camera takes over, and the glide starts from the picture the player last saw.
    void KeepFollowPose()
    {
        follow ??= FindWithTag("MainCamera")?.Transform;
        if (follow == null) return;
        followPosition = follow.Position;
        followRotation = follow.Rotation;
        haveFollowPose = true;
    }

    // The glide starts where the picture was, at the follow camera, looking where the level was played; when the
    // player is already small there (a rig left behind at the last stop), the view cuts straight to the close frame.
    void Begin()
    {
        framing = true;
        Transform.DetachFromParent();
        var facing = haveFollowPose ? Vector3.Transform(Vector3.UnitZ, followRotation) : Transform.Forward;
        facing = new Vector3(facing.X, 0, facing.Z);
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        // The view looks the way the level was played, turned where another side holds the helicopter and the dance closer.
        Vector3 best = facing;
        float bestDistance = float.MaxValue;
        for (int k = 0; k < Turns.Length; k++)
        {
            along = Vector3.Transform(facing, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Turns[k] * MathF.PI / 180f));
            pitch = pitchGoal = -1f;
            Goal(out _, out _);
            float d = wanted + MathF.Abs(Turns[k]) * 0.01f;
            if (d < bestDistance) { bestDistance = d; best = along; }
        }
        along = best;
        pitch = pitchGoal = -1f;
        var goal = Goal(out var aim);
        float tan = MathF.Tan(Math.Clamp(view!.FieldOfView, 10f, 120f) * MathF.PI / 360f);
        var chest = player!.Transform.Position + new Vector3(0, PlayerHeight * 0.5f, 0);
        var toChest = chest - followPosition;
        float away = MathF.Max(0.1f, toChest.Length());
        bool closeEnough = haveFollowPose && PlayerHeight / (2f * tan * away) >= LeastPlayerShare
            && Vector3.Dot(Vector3.Transform(Vector3.UnitZ, followRotation), toChest / away) > 0.9f;
        Transform.Position = closeEnough ? followPosition : goal;
        Transform.Rotation = closeEnough ? followRotation : MathX.LookRotation(aim - goal);
        velocity = Vector3.Zero;
    }

    static readonly float[] Turns = { 0f, -30f, 30f, -60f, 60f, -90f, 90f, -120f, 120f, 180f };

    /// <summary>Where the camera heads this frame, and the point it looks at.</summary>
    Vector3 Goal(out Vector3 aim) => Goal(out aim, out _);

    Vector3 Goal(out Vector3 aim, out float distance)
    {
        dancing = DanceGoal(out var goal, out aim);
        if (dancing) { distance = Vector3.Distance(goal, aim); return goal; }
        return SpanGoal(out aim, out distance);
    }

    /// <summary>
    /// Shares of the picture kept clear of the player and the dancers: at its top (under the level label and the
    /// progress dots), at its bottom (the banner covers a twelfth, 107 of the canvas's 1280 units) and at each side; the helicopter may rise
    /// closer to the top, behind the label.
    /// </summary>
    const float TopMargin = 0.12f, BottomMargin = 0.15f, SideMargin = 0.05f, HeliTopMargin = 0.03f;
    /// <summary>The player's least share of the picture's height while the view holds the whole dance.</summary>
    const float LeastDanceShare = 0.2f;
    /// <summary>The player's least share while the view holds the helicopter's skids over the dance.</summary>
    const float LeastSkidsShare = 0.19f;
    /// <summary>How steeply the view may look down on a dance, and the steps the look down is chosen in, in degrees.</summary>
    const float SteepestPitch = 35f, PitchStep = 5f;
    /// <summary>How fast the look down on a dance may change, in degrees a second.</summary>
    const float PitchRate = 60f;
    /// <summary>Once the glide has brought the view to the dance, it follows its goal this closely, in seconds.</summary>
    const float DanceFollow = 0.03f;
    // The look down the dance is filmed with now, and the candidate it is turning to, in degrees; below 0 before one is chosen.
    float pitch = -1f, pitchGoal = -1f;
    bool dancing;
    float dancingFor;

    // In a crowd level with dancers by the pick-up: the nearest view that holds the player and the whole dance below it
    // clear of the banner, with as much of the helicopter above as fits while the player keeps its least size (the
    // part kept grows as the player is drawn up to it), and the player no larger than its own size. Looking down from
    // higher holds a dance below the player in less of the picture than a level view, so the look down is chosen too,
    // and turned to gradually so the view never jumps. False when nobody dances: the span framing films the rest.
    bool DanceGoal(out Vector3 goal, out Vector3 aim)
    {
        goal = aim = default;
        if (!director.IsAlive() || !director!.activecrowd || !CollectDancers()) return false;
        float best = float.MinValue, bestPitch = PitchStep, current = float.MinValue;
        for (float p = PitchStep; p <= SteepestPitch + 1e-3f; p += PitchStep)
        {
            float score = Score(p);
            if (score > best) { best = score; bestPitch = p; }
            if (MathF.Abs(p - pitchGoal) < 1e-3f) current = score;
        }
        // The look down turns only for a clearly better view, not back and forth between near equals.
        if (current > best - 0.01f) bestPitch = pitchGoal;
        pitchGoal = bestPitch;
        pitch = pitch < 0 ? pitchGoal : MathX.MoveTowards(pitch, pitchGoal, PitchRate * Time.DeltaTime);
        float part = HeliPart(pitch, out float share);
        Fit(pitch, part, out goal, out aim);
        // A dance too wide to hold with the player at its least size: the view comes in to that size, and the outermost
        // dancers leave the picture's edges rather than the player shrinking any further. It comes in toward the
        // player's head, which stays where the fit put it, under the level label: coming in along the view's line
        // would carry a player hanging high over the dance up behind the label and out of the top.
        if (share < LeastSkidsShare)
        {
            var head = player!.Transform.Position + new Vector3(0, PlayerHeight, 0);
            var forward = Vector3.Normalize(aim - goal);
            goal += (head - goal) * (1f - share / LeastDanceShare);
            aim = goal + forward * Vector3.Dot(player.Transform.Position + new Vector3(0, PlayerHeight * 0.5f, 0) - goal, forward);
            share = LeastDanceShare;
        }
        wanted = PlayerHeight / (MathF.Max(share, 0.01f) * 2f * TanY());
        return true;
    }

    // How good a look down is: the more of the helicopter it holds, then the larger the player (up to its own size),
    // then the gentler the look.
    float Score(float p)
    {
        float part = HeliPart(p, out float share);
        return part + MathF.Min(share, PlayerShare) - p * 1e-4f;
    }

    /// <summary>
    /// How much of the span from the player's head to the helicopter's hull the view looking down by
    /// <paramref name="p"/> holds (0..1) with the player and the dance, and the player's share then: the span up to the
    /// helicopter's skids may take the player down to <see cref="LeastSkidsShare"/> (the helicopter is seen as it
    /// lifts off), the rest of it only while the player keeps <see cref="LeastDanceShare"/>.
    /// </summary>
    float HeliPart(float p, out float share)
    {
        share = Fit(p, 1f, out _, out _);
        if (share >= LeastDanceShare || !heli.IsAlive()) return 1f;
        var head = player!.Transform.Position.Y + PlayerHeight;
        float top = heli!.Transform.Position.Y + HullAbove;
        float skids = top - head > 1e-3f ? Math.Clamp((heli.Transform.Position.Y - SkidsBelow - head) / (top - head), 0f, 1f) : 1f;
        share = Fit(p, skids, out _, out _);
        if (share >= LeastDanceShare) return Widest(p, skids, 1f, LeastDanceShare, ref share);
        float atSkids = share;
        share = Fit(p, 0f, out _, out _);
        if (share < LeastSkidsShare) return 0f;
        if (atSkids >= LeastSkidsShare) { share = atSkids; return skids; }
        return Widest(p, 0f, skids, LeastSkidsShare, ref share);
    }

    /// <summary>The largest part between <paramref name="lo"/> (held) and <paramref name="hi"/> (not) that keeps the player at <paramref name="least"/>.</summary>
    float Widest(float p, float lo, float hi, float least, ref float share)
    {
        for (int i = 0; i < 10; i++)
        {
            float mid = 0.5f * (lo + hi);
            float s = Fit(p, mid, out _, out _);
            if (s >= least) { lo = mid; share = s; } else hi = mid;
        }
        return lo;
    }

    // The followers in the dance this frame, where they stand and how far they have joined it; the list is kept.
    readonly List<(Vector3 At, float Joined)> dancers = new();

    bool CollectDancers()
    {
        dancers.Clear();
        var feet = player!.Transform.Position;
        var enemies = director!.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            float joined = Joining(enemies[i], feet, out var at);
            if (joined > 0f) dancers.Add((at, joined));
        }
        return dancers.Count > 0;
    }

    /// <summary>Half a dancer's width across the picture, in metres.</summary>
    const float DancerHalfWidth = 0.3f;

    /// <summary>Metres beyond <see cref="DanceReach"/> over which a follower walking in is taken into the dance's view.</summary>
    const float JoinDepth = 2f;

    /// <summary>How far a follower has joined the dance: 1 within its reach, falling to 0 a little beyond it.</summary>
    float Joining(Entity? en, Vector3 feet, out Vector3 at)
    {
        at = default;
        if (!en.IsAlive()) return 0f;
        var e = en!.GetComponent<ENEMY>();
        if (e == null || !e.followplayer) return 0f;
        at = en.Transform.Position;
        float d = new Vector2(at.X - feet.X, at.Z - feet.Z).Length();
        return Math.Clamp((DanceReach + JoinDepth - d) / JoinDepth, 0f, 1f);
    }

    float TanY() => MathF.Tan(Math.Clamp(view!.FieldOfView, 10f, 120f) * MathF.PI / 360f);

    /// <summary>
    /// The nearest view looking along the dance's side and down by <paramref name="pitchDegrees"/> that holds the
    /// player, the dancers and the given part of the span from the player's head up to the helicopter's hull; it stands
    /// back to the player's own size when it would show it larger. Gives the player's share of the picture.
    /// </summary>
    float Fit(float pitchDegrees, float heliPart, out Vector3 goal, out Vector3 aim)
    {
        float a = pitchDegrees * MathF.PI / 180f;
        var forward = along * MathF.Cos(a) - Vector3.UnitY * MathF.Sin(a);
        var up = along * MathF.Sin(a) + Vector3.UnitY * MathF.Cos(a);
        var right = new Vector3(along.Z, 0, -along.X);
        float tanY = TanY();
        float tanX = tanY * (UiLayout.CanvasSize.X / UiLayout.CanvasSize.Y);
        var fit = new ViewFit(right, up, forward, tanX * (1f - 2f * SideMargin), tanY * (1f - 2f * TopMargin),
            tanY * (1f - 2f * HeliTopMargin), tanY * (1f - 2f * BottomMargin));
        var feet = player!.Transform.Position;
        var head = feet + new Vector3(0, PlayerHeight, 0);
        fit.Add(feet);
        fit.Add(head);
        // A dancer is held by its shoulders' width too, so one at the side of the picture is not cut down its middle.
        var side = right * DancerHalfWidth;
        for (int i = 0; i < dancers.Count; i++)
        {
            var (at, joined) = dancers[i];
            // One still walking in is taken in by degrees, so the view widens to it as it comes instead of jumping.
            var low = Vector3.Lerp(feet, at, joined);
            var high = Vector3.Lerp(head, at + new Vector3(0, PlayerHeight, 0), joined);
            fit.Add(low - side);
            fit.Add(low + side);
            fit.Add(high - side);
            fit.Add(high + side);
        }
        if (heliPart > 0 && heli.IsAlive())
            fit.Add(Vector3.Lerp(head, heli!.Transform.Position + new Vector3(0, HullAbove, 0), heliPart), underHighTop: true);
        var eye = fit.Eye();
        float share = Share(eye, feet) - Share(eye, head);
        share = MathF.Abs(share) / (2f * tanY);
        var chest = feet + new Vector3(0, PlayerHeight * 0.5f, 0);
        float depth = Vector3.Dot(chest - eye, forward);
        if (share > PlayerShare) eye -= forward * (depth * (share / PlayerShare - 1f));
        goal = eye;
        aim = eye + forward * Vector3.Dot(chest - eye, forward);
        return share;

        // Height of a point on the picture, in the view's tangents.
        float Share(Vector3 from, Vector3 point)
        {
            var d = point - from;
            return Vector3.Dot(d, up) / MathF.Max(1e-3f, Vector3.Dot(d, forward));
        }
    }

    /// <summary>
    /// The nearest eye, for a view turned one way, whose picture (narrowed by its margins) holds every point added:
    /// across and up the picture each point bounds how near the eye may come, and the eye stands where those bounds
    /// meet. Points are held under one of two tops: the picture's own, or a higher one for the helicopter.
    /// </summary>
    struct ViewFit(Vector3 right, Vector3 up, Vector3 forward, float tanX, float tanTop, float tanHigh, float tanBottom)
    {
        float left = float.MaxValue, rightSide = float.MaxValue, top = float.MaxValue, high = float.MaxValue, bottom = float.MaxValue;
        Vector3 origin;
        bool any;

        public void Add(Vector3 point, bool underHighTop = false)
        {
            if (!any) { origin = point; any = true; }
            var d = point - origin;
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up), z = Vector3.Dot(d, forward);
            left = MathF.Min(left, z - x / tanX);
            rightSide = MathF.Min(rightSide, z + x / tanX);
            if (underHighTop) high = MathF.Min(high, z - y / tanHigh);
            else top = MathF.Min(top, z - y / tanTop);
            bottom = MathF.Min(bottom, z + y / tanBottom);
        }

        public readonly Vector3 Eye()
        {
            float x = tanX * (rightSide - left) * 0.5f;
            // The eye's height where the bottom bound meets the tops: the higher of the two meetings holds both.
            float y = (bottom - top) / (1f / tanTop + 1f / tanBottom);
            if (high < float.MaxValue) y = MathF.Max(y, (bottom - high) / (1f / tanHigh + 1f / tanBottom));
            float z = MathF.Min((left + rightSide) * 0.5f, bottom - y / tanBottom);
            return origin + right * x + up * y + forward * z;
        }
    }

    Vector3 SpanGoal(out Vector3 aim, out float distance)
    {
        // What the picture must hold: the player feet to head, the helicopter's hull above it, and in a crowd level the
        // followers dancing near the pick-up. The view aims at the middle of that and stands back just far enough.
        var feet = player!.Transform.Position;
        float lo = feet.Y, hi = feet.Y + PlayerHeight;
        if (heli.IsAlive()) hi = MathF.Max(hi, heli!.Transform.Position.Y + HullAbove);
        var centre = feet;
        bool crowd = director.IsAlive() && director!.activecrowd;
        bool dance = crowd && DanceSpan(feet, ref lo, ref hi, ref centre);
        float tanY = MathF.Tan(Math.Clamp(view!.FieldOfView, 10f, 120f) * MathF.PI / 360f);
        float tanX = tanY * (UiLayout.CanvasSize.X / UiLayout.CanvasSize.Y);
        float close = PlayerHeight / (Math.Clamp(PlayerShare, 0.05f, 1f) * 2f * tanY);
        float farthest = PlayerHeight / (LeastPlayerShare * 2f * tanY);
        // A helicopter still far above (the player grabbed on as it came down) comes into the picture as the player is
        // drawn up to it: the player and the dance keep their place at the bottom of what fits.
        // The player comes first: when the span is too tall for the farthest view, the helicopter is cut at the top
        // (with no dance below, its skids stay in while they fit over the player); the dance at the bottom goes only
        // once the player is drawn up beyond what fits over it.
        float span = Fill * 2f * tanY * farthest;
        float least = feet.Y + PlayerHeight + 0.3f;
        if (heli.IsAlive() && !dance) least = MathF.Max(least, MathF.Min(heli!.Transform.Position.Y - SkidsBelow, feet.Y - 0.2f + span));
        hi = MathF.Max(MathF.Min(hi, lo + span), least);
        lo = MathF.Max(lo, hi - span);
        aim = new Vector3(centre.X, 0.5f * (lo + hi), centre.Z);

        distance = MathF.Max(close, (hi - lo) / (Fill * 2f * tanY));
        var right = new Vector3(along.Z, 0, -along.X);
        // The helicopter may still be coming in from the side: its skids inside the picture too, where that fits.
        float forHeli = heli.IsAlive() ? Needed(heli!.Transform.Position - new Vector3(0, SkidsBelow, 0) - aim, right, tanX, tanY) : 0f;
        if (crowd)
        {
            // Each dancer, feet and head, inside the picture's margin seen from along the view.
            var enemies = director!.enemies;
            for (int i = 0; i < enemies.Count; i++)
            {
                if (!Dancing(enemies[i], feet, out var at)) continue;
                distance = MathF.Max(distance, Needed(at - aim, right, tanX, tanY));
                distance = MathF.Max(distance, Needed(at + new Vector3(0, PlayerHeight, 0) - aim, right, tanX, tanY));
            }
        }
        wanted = MathF.Max(distance, forHeli);
        // The helicopter may take the view a little farther back than the dance may.
        distance = MathF.Max(MathF.Min(distance, farthest), MathF.Min(forHeli, PlayerHeight / (HeliPlayerShare * 2f * tanY)));
        return aim - along * distance + new Vector3(0, Rise * distance, 0);
    }

    /// <summary>How far back from the aim the view must stand to hold a point this far from it (across, up, and along the view).</summary>
    float Needed(Vector3 fromAim, Vector3 right, float tanX, float tanY)
    {
        float depth = Vector3.Dot(fromAim, along);
        float side = MathF.Abs(Vector3.Dot(fromAim, right));
        return MathF.Max(side / (Fill * tanX), MathF.Abs(fromAim.Y) / (Fill * tanY)) - depth;
    }

    /// <summary>Height of the helicopter's hull over its centre: the view keeps it in.</summary>
    const float HullAbove = 0.6f;
    /// <summary>Depth of the helicopter's skids under its centre, less a margin: the least of it the view keeps in.</summary>
    const float SkidsBelow = 0.9f;
    /// <summary>Share of the picture's height (and width) the framed things fill at most, leaving a margin.</summary>
    const float Fill = 0.8f;

    /// <summary>A follower that has joined the player and dances near it, and where it stands.</summary>
    bool Dancing(Entity? en, Vector3 feet, out Vector3 at)
    {
        at = default;
        if (!en.IsAlive()) return false;
        var e = en!.GetComponent<ENEMY>();
        if (e == null || !e.followplayer) return false;
        at = en.Transform.Position;
        float dx = at.X - feet.X, dz = at.Z - feet.Z;
        return dx * dx + dz * dz <= DanceReach * DanceReach;
    }

    /// <summary>Widens the framed heights to the dancers, and moves the framed centre between them and the player; false when nobody dances.</summary>
    bool DanceSpan(Vector3 feet, ref float lo, ref float hi, ref Vector3 centre)
    {
        var enemies = director!.enemies;
        Vector3 min = feet, max = feet;
        int n = 0;
        for (int i = 0; i < enemies.Count; i++)
        {
            if (!Dancing(enemies[i], feet, out var at)) continue;
            min = Vector3.Min(min, at);
            max = Vector3.Max(max, at);
            lo = MathF.Min(lo, at.Y);
            hi = MathF.Max(hi, at.Y + PlayerHeight);
            n++;
        }
        if (n > 0) centre = Vector3.Lerp(feet, (min + max) * 0.5f, 0.5f);
        return n > 0;
    }
}
