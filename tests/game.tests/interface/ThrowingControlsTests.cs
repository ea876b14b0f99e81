using Engine.Core;
using Engine.Ecs;
using Engine.Physics;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game.Tests;

/// <summary>Keys and a gamepad on the throwing stick, read by the real aiming indicator: the aims, throws and cancels they make.</summary>
public sealed class ThrowingControlsTests : IDisposable
{
    private readonly HeadlessRun m_f = new HeadlessRun().WithStore();
    private readonly EcsWorld m_world = new();
    private readonly Joystick m_stick;
    private readonly EcsEntity m_player;
    private Vector2 m_pad;

    public ThrowingControlsTests()
    {
        Canvas canvas = UiFactory.CreateCanvas("Canvas");
        m_stick = UiFactory.CreateJoystick(canvas.RectTransform, 200f);
        m_stick.RectTransform.AnchoredPosition = new Vector2(400f, 300f);
        m_stick.SceneObject.AddComponent<ThrowingControls>();
        m_player = m_world.NewEntity();
        m_player.Get<CPlayer>().nextWeapon = WeaponType.Knife;
        EcsEntity hand = m_world.NewEntity();
        var config = new SimulationConfig();
        SceneObject knife = SceneObject.CreateTemplate("Knife");
        knife.AddComponent<RigidBody2D>().Mass = 1f;
        config.weapons.weaponPrefabs.Add(new WeaponsConfig.WeaponPrefab
        {
            type = WeaponType.Knife,
            prefab = knife.AddComponent<BladedWeapon>(),
            stats = new WeaponsConfig.WeaponStats { maxThrowForce = 100f },
        });
        SceneObject dot = SceneObject.CreateTemplate("Dot");
        var indicator = new SceneObject("Indicator").AddComponent(new AimingIndicator(m_stick, config, new SceneObject("Origin").Transform, new SceneObject("Dots").Transform,
            dot.AddComponent(new AimingIndicatorDot([dot.AddComponent<Engine.Rendering.SpriteRenderer>()])), new SceneObject("Line").AddComponent<Engine.Rendering.LineRenderer>(),
            new SceneObject("Finger").Transform, new SceneObject("Big Dot").Transform));
        indicator.ePlayer = m_player;
        indicator.eThrowingHand = hand;
    }

    public void Dispose() => m_f.Dispose();

    public static TheoryData<string, string, string> Scripts => new()
    {
        // The arrows point the throw; held longer, it gets stronger: 0.4 at once, 0.6 more per second.
        { "right held", "+Right 30 -Right 3", "aim throw 1,0 0.69" },
        { "up and right", "+Up +Right 40 -Up -Right 3", "aim throw 0.71,0.71 0.79" },
        // A hand lets go of two keys a frame apart: the throw keeps its direction.
        { "keys let go apart", "+Up +Right 40 -Up 1 -Right 3", "aim throw 0.71,0.7 0.8" },
        // Space alone aims at the opponent as a practised player does; the arrows then steer from there.
        { "space", "+Space 20 -Space 3", "aim throw 0.94,0.34 0.75" },
        { "space then up", "+Space 10 +Up 30 -Up 10 -Space 3", "aim throw 0.78,0.62 0.9" },
        // Esc while aiming cancels, and the keys still held start nothing until they are let go.
        { "esc cancels", "+Right 30 +Escape 1 -Escape 20 -Right 3", "aim cancel" },
        { "after a cancel", "+Right 30 +Escape 1 -Escape -Right 2 +Left 30 -Left 3", "aim cancel aim throw -1,0 0.69" },
        // Esc with no aim is left to whatever else reads it.
        { "esc alone", "+Escape 5 -Escape 5", "" },
        // The gamepad's right stick is the stick itself: pulled away and sprung back, it throws the aim it had.
        { "pad sprung back", "pad:-0.8,-0.3 30 pad:-0.4,-0.15 1 pad:0,0 3", "aim throw 0.94,0.35 0.85" },
        { "pad let go at once", "pad:0,-1 20 pad:0,0 3", "aim throw 0,1 1" },
        // Led back slowly it cancels.
        { "pad led back", "pad:-0.8,0 20 pad:-0.7,0 3 pad:-0.6,0 3 pad:-0.5,0 3 pad:-0.4,0 3 pad:-0.3,0 3 pad:-0.2,0 3 pad:-0.1,0 3 pad:0,0 3", "aim cancel" },
        // A stick resting off centre aims at nothing.
        { "pad at rest", "pad:0.1,0.1 30 pad:0,0 3", "" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void KeysAndThePadAimThrowAndCancel(string name, string script, string expected)
    {
        var seen = new List<string>();
        foreach (string step in script.Split(' '))
        {
            if (step[0] is '+' or '-')
            {
                m_f.Runtime.Input.Enqueue(new KeyEvent(Enum.Parse<Key>(step[1..]), step[0] == '+'));
            }
            else if (step.StartsWith("pad:"))
            {
                string[] xy = step[4..].Split(',');
                m_pad = new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
            }
            else
            {
                for (int i = 0; i < int.Parse(step); i++) seen.AddRange(Frame());
            }
        }

        // Aims are alike frame after frame: one word stands for a run of them.
        var summary = seen.Where((e, i) => e != "aim" || i == 0 || seen[i - 1] != "aim");
        Assert.True(expected == string.Join(" ", summary), $"{name}: {string.Join(" ", summary)}");
    }

    [Fact]
    public void APointerOnTheStickWinsOverTheKeys()
    {
        Vector2 centre = m_stick.ScreenCenter;
        m_f.Runtime.Input.Enqueue(new PointerEvent(1, PointerPhase.Down, centre + new Vector2(-0.5f * m_stick.ScreenRadius, 0f)));
        m_f.Runtime.Input.Enqueue(new KeyEvent(Key.Up, true));
        for (int i = 0; i < 10; i++) Frame();

        Assert.True(Vector2.Distance(new Vector2(-0.5f, 0f), m_stick.Direction) < 1e-4f, m_stick.Direction.ToString());
    }

    [Theory]
    // Esc that cancels an aim is taken: what reads it later in the frame (the pause) gets nothing.
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void EscIsTakenOnlyWhenItCancelsAnAim(bool aiming, bool leftForOthers)
    {
        var escapes = new List<bool>();
        new SceneObject("pause").AddComponent(new EscapeReader { Seen = escapes });
        if (aiming) m_f.Runtime.Input.Enqueue(new KeyEvent(Key.Right, true));
        for (int i = 0; i < 10; i++) Frame();
        m_f.Runtime.Input.Enqueue(new KeyEvent(Key.Escape, true));
        Frame();

        Assert.Equal(leftForOthers, escapes[^1]);
        Assert.DoesNotContain(true, escapes.SkipLast(1));
    }

    private List<string> Frame()
    {
        m_f.Runtime.Input.SetGamepad(new GamepadState(Vector2.Zero, m_pad, GamepadButtons.None));
        m_f.Frames();
        var events = new List<string>();
        if (m_player.Has<OnWeaponAiming>())
        {
            events.Add("aim");
            m_player.Delete<OnWeaponAiming>();
        }
        if (m_player.Has<OnWeaponThrown>())
        {
            OnWeaponThrown thrown = m_player.Get<OnWeaponThrown>();
            events.Add($"throw {thrown.direction.X + 0f:0.##},{thrown.direction.Y + 0f:0.##} {thrown.force:0.##}");
            m_player.Delete<OnWeaponThrown>();
        }
        if (m_player.Has<OnWeaponThrowCancelled>())
        {
            events.Add("cancel");
            m_player.Delete<OnWeaponThrowCancelled>();
        }
        return events;
    }

    private sealed class EscapeReader : Behaviour
    {
        public List<bool> Seen = null!;

        protected override void LateUpdate() => Seen.Add(Runtime.Input.ConsumeKeyPress(Key.Escape));
    }
}
