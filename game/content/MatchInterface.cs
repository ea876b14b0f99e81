using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using VModules.SafeArea;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The in-game interface of the match: the movement joystick bottom left and the throwing joystick bottom
/// right, every fighter's health bar with its name at the top (each side's under one another, in front first), the pre-fight play button, the result
/// panel with the winner, the session's score, the match's figures and the continue and lobby buttons, the container and templates of floating numbers, and the
/// aiming indicator in the world, and the controls tips until the player has once followed them. Interface
/// clips run on real time, so slow motion does not drag them. The bars and tips take the room the window
/// leaves them: the bars share a narrow top, and the tips go above the sticks where there is none beside them.
/// </summary>
public static class MatchInterface
{
    private const float Margin = 48f;
    private const float JoystickDiameter = 300f;
    private const float JoystickMargin = 90f;
    /// <summary>Between the bars, and between a tip and what is next to it.</summary>
    private const float Gap = 30f;
    /// <summary>Narrower than this, a tip beside its stick wraps into a tower: it goes above the stick instead.</summary>
    private const float NarrowestTipBeside = 240f;
    private const float TipWidth = 560f;
    private const float CloseTipWidth = 1000f;
    /// <summary>Height of the room for a tip of two lines.</summary>
    private const float LineRoom = 90f;
    private const float FadeSeconds = 0.25f;
    // Sorting order of the aiming indicator's sprites: above the fighters and their weapons.
    private const int IndicatorSortingOrder = 100;

    private static readonly Vector2 s_healthBarSize = new(620f, 70f);
    /// <summary>Height of the bars of the fighters behind the front ones, and the gap above each.</summary>
    private const float RearBarHeight = 54f;
    private const float BarGap = 12f;
    private static readonly Vector2 s_resultPanelSize = new(900f, 520f);
    private static readonly Color s_localHealth = UiStyle.Success;
    private static readonly Color s_botHealth = UiStyle.Danger;
    private static readonly Color s_heal = new(0x7F, 0xE0, 0x6A);

    /// <summary>Fades a canvas group; objects without one are left alone.</summary>
    private static readonly AnimationProperty s_groupAlpha = new("canvasGroup.alpha", static (obj, value) =>
    {
        if (obj.GetComponent<CanvasGroup>() is { } group) group.Alpha = value;
    });

    /// <summary>
    /// Builds the interface in the scene being built. <paramref name="aimingOrigin"/> is the world point the
    /// predicted flight path and the finger line start from (where the local fighter's weapons leave the hand);
    /// <paramref name="config"/> gives the indicator the weapons' templates and stats; <paramref name="roster"/>
    /// says whose health bars there are.
    /// </summary>
    public static InterfaceLinking Build(SimulationConfig config, Transform aimingOrigin, MatchRoster roster)
    {
        Canvas canvas = UiFactory.CreateCanvas("Match Interface");
        RectTransform root = canvas.RectTransform;
        var links = new InterfaceLinking();

        // First, so the floating pieces draw beneath the controls and panels.
        links.floatingUiContainer = UiFactory.CreateRect("Floating UI", root);
        links.floatingUiContainer.Stretch();

        // The controls keep clear of notches and rounded corners, and the debug menu can hide them.
        RectTransform controls = UiFactory.CreateRect("Controls", root);
        controls.Stretch();
        controls.SceneObject.AddComponent<SafeAreaContainer>();
        controls.SceneObject.AddComponent<InvisibleUI>();

        links.leftHealthBars = HealthBars(controls, roster, StageSide.Left);
        links.rightHealthBars = HealthBars(controls, roster, StageSide.Right);
        links.leftPlayerHealth = links.leftHealthBars[0];
        links.rightPlayerHealth = links.rightHealthBars[0];
        RectTransform[] front = [Rect(links.leftPlayerHealth), Rect(links.rightPlayerHealth)];
        RectTransform[] rear = [.. links.leftHealthBars.Skip(1).Concat(links.rightHealthBars.Skip(1)).Select(Rect)];
        AdaptiveLayout layout = controls.SceneObject.AddComponent<AdaptiveLayout>();
        layout.Arrange = size => ArrangeHealthBars(front, rear, size);

        RectTransform joysticks = UiFactory.CreateRect("Joysticks", controls);
        joysticks.Stretch();
        links.movementJoystick = Stick(joysticks, "Movement Joystick", "MOVE", rightSide: false);
        links.movementJoystick.SceneObject.AddComponent<MovementControls>();
        Joystick throwing = Stick(joysticks, "Throwing Joystick", "THROW", rightSide: true);
        throwing.SceneObject.AddComponent<ThrowingControls>();
        links.joystick = JoystickVisibility(joysticks);
        links.aimingIndicator = Indicator(throwing, config, aimingOrigin);
        // After the joysticks' clips were made: the tips are no stick of theirs, yet show and hide with them.
        if (ControlsTutorialUi.IsDue(Runtime.Current)) ControlsTutorial(joysticks, links.movementJoystick, throwing);

        links.preFightPlayButton = PlayButton(controls);
        links.resultScreen = ResultPanel(root);

        links.floatingUiPiecePrefab = FloatingPiece();
        links.healthDamageTextPrefab = NumberTemplate("Damage Number", s_botHealth);
        links.healthHealTextPrefab = NumberTemplate("Heal Number", s_heal);
        return links;
    }

    /// <summary>The bars of one side by slot, at least one: the bar in front is there even before a fighter takes it.</summary>
    private static HealthBarController[] HealthBars(RectTransform root, MatchRoster roster, StageSide side)
    {
        int count = Math.Max(1, roster.Entries.Count(e => e.Side == side));
        var bars = new HealthBarController[count];
        for (int slot = 0; slot < count; slot++)
        {
            string name = (side == StageSide.Left ? "Left" : "Right") + " Player Health" + (slot == 0 ? "" : " " + (slot + 1));
            bars[slot] = HealthBar(root, name, side == StageSide.Left ? s_localHealth : s_botHealth, side == StageSide.Right, slot);
        }
        return bars;
    }

    private static HealthBarController HealthBar(RectTransform root, string name, Color fillColor, bool rightSide, int slot)
    {
        Image frame = UiFactory.CreatePanel(root, name, UiStyle.Field);
        float side = rightSide ? 1f : 0f;
        frame.RectTransform.SetAnchors(new Vector2(side, 1f), new Vector2(side, 1f), new Vector2(side, 1f));
        frame.RectTransform.SizeDelta = new Vector2(s_healthBarSize.X, BarHeight(slot));
        frame.RectTransform.AnchoredPosition = new Vector2(rightSide ? -Margin : Margin, -BarTop(slot));

        Image fill = UiFactory.CreatePanel(frame.RectTransform, "Fill", fillColor);
        fill.RectTransform.Stretch(6f, 6f, 6f, 6f);
        fill.SliceScale = 0.7f;
        // The bot's bar is mirrored: both bars keep their outer end and empty towards the middle.
        if (rightSide) fill.RectTransform.LocalScale = new Vector3(-1f, 1f, 1f);

        Label playerName = UiFactory.CreateLabel(frame.RectTransform, "", UiStyle.BodySize, bold: true,
            rightSide ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, "Player Name");
        playerName.RectTransform.Stretch(left: 24f, right: 24f);
        playerName.ShrinkToFit = true;
        return frame.SceneObject.AddComponent(new HealthBarController(fill, playerName));
    }

    /// <summary>
    /// Each bar keeps its width while the top has room for both sides with a gap between them, and shares it evenly
    /// when it has not; the bars behind the front ones also leave the middle to the pause button under the front row.
    /// </summary>
    private static void ArrangeHealthBars(RectTransform[] front, RectTransform[] rear, Vector2 room)
    {
        float frontWidth = MathF.Min(s_healthBarSize.X, (room.X - 2f * Margin - Gap) * 0.5f);
        float rearWidth = MathF.Min(frontWidth, room.X * 0.5f - Margin - PauseMenuScreen.ButtonSize * 0.5f - Gap);
        foreach (RectTransform bar in front) bar.SizeDelta = new Vector2(frontWidth, bar.SizeDelta.Y);
        foreach (RectTransform bar in rear) bar.SizeDelta = new Vector2(rearWidth, bar.SizeDelta.Y);
    }

    private static RectTransform Rect(HealthBarController bar) => (RectTransform)bar.Transform;

    private static float BarHeight(int slot) => slot == 0 ? s_healthBarSize.Y : RearBarHeight;

    /// <summary>From the canvas's top to the top of the bar of <paramref name="slot"/>: the front bar, then the rear ones under it.</summary>
    private static float BarTop(int slot) => slot == 0 ? Margin : Margin + s_healthBarSize.Y + BarGap + (slot - 1) * (RearBarHeight + BarGap);

    private static Joystick Stick(RectTransform holder, string name, string caption, bool rightSide)
    {
        Joystick joystick = UiFactory.CreateJoystick(holder, JoystickDiameter, name);
        float side = rightSide ? 1f : 0f;
        joystick.RectTransform.SetAnchors(new Vector2(side, 0f), new Vector2(side, 0f), new Vector2(side, 0f));
        joystick.RectTransform.AnchoredPosition = new Vector2(rightSide ? -JoystickMargin : JoystickMargin, JoystickMargin);

        Label label = UiFactory.CreateLabel(joystick.Transform, caption, UiStyle.SmallSize, bold: true, TextAnchor.UpperCenter, "Caption");
        label.Color = UiStyle.TextMuted;
        label.RectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f));
        label.RectTransform.SizeDelta = new Vector2(0f, 40f);
        label.RectTransform.AnchoredPosition = new Vector2(0f, -10f);
        // Hidden until the fighters can be controlled.
        joystick.SceneObject.SetActive(false);
        return joystick;
    }

    /// <summary>Both joysticks come and go together: neither moving nor throwing makes sense before the fight or after it.</summary>
    private static JoystickVisibilityController JoystickVisibility(RectTransform holder)
    {
        holder.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        AnimationPlayer animation = InterfacePlayer(holder.SceneObject);
        var appear = new AnimationClip("Joysticks Appear", FadeSeconds);
        var disappear = new AnimationClip("Joysticks Disappear", FadeSeconds);
        appear.AddCurve("", s_groupAlpha, AnimationCurve.EaseInOut(0f, 0f, FadeSeconds, 1f));
        disappear.AddCurve("", s_groupAlpha, AnimationCurve.EaseInOut(0f, 1f, FadeSeconds, 0f));
        for (int i = 0; i < holder.ChildCount; i++)
        {
            string child = holder.GetChild(i).SceneObject.Name;
            appear.AddCurve(child, AnimationProperty.Active, AnimationCurve.Constant(0f, FadeSeconds, 1f));
            disappear.AddCurve(child, AnimationProperty.Active, HeldUntilEnd(1f, 0f, FadeSeconds));
        }
        animation.AddClip(appear);
        animation.AddClip(disappear);
        return holder.SceneObject.AddComponent(new JoystickVisibilityController(animation, appear, disappear));
    }

    /// <summary>
    /// Tips over each stick, in place of its caption, and a line between them saying what closes them. They let every
    /// pointer through to the sticks, and W A S D and the play button go on working whatever they show.
    /// </summary>
    private static void ControlsTutorial(RectTransform holder, Joystick move, Joystick throwing)
    {
        RectTransform tips = UiFactory.CreateRect("Controls Tutorial", holder);
        tips.Stretch();
        CanvasGroup group = tips.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        (string Move, string Throw) text = TipTexts(ControlsInput.Pointer);
        Label moveTip = Tip(tips, "Move Tip", text.Move);
        Label throwTip = Tip(tips, "Throw Tip", text.Throw);
        Label close = Tip(tips, "Close Tip", "Move and throw once to close these tips");
        close.Color = UiStyle.TextMuted;
        AdaptiveLayout layout = tips.SceneObject.AddComponent<AdaptiveLayout>();
        layout.Arrange = size =>
        {
            bool beside = TipWidthBeside(size) >= NarrowestTipBeside;
            // Above a stick the room is narrow: the words flow to fill it rather than break where a wide window does.
            moveTip.Text = beside ? text.Move : text.Move.Replace('\n', ' ');
            throwTip.Text = beside ? text.Throw : text.Throw.Replace('\n', ' ');
            ArrangeTips(moveTip, throwTip, close, size, beside);
        };

        const float length = 0.6f;
        var fade = new AnimationClip("Controls Tutorial Fade", length).AddCurve("", s_groupAlpha, AnimationCurve.EaseInOut(0f, 1f, length, 0f));
        List<RectTransform> captions = [Caption(move), Caption(throwing)];
        ControlsTutorialUi tutorial = tips.SceneObject.AddComponent(new ControlsTutorialUi(move, throwing, InterfacePlayer(tips.SceneObject), fade, group, captions));
        tutorial.InputChanged += input =>
        {
            text = TipTexts(input);
            layout.Refresh();
        };
    }

    /// <summary>What the tips say for the input the player works the sticks with.</summary>
    public static (string Move, string Throw) TipTexts(ControlsInput input) => input switch
    {
        ControlsInput.Keys => ("Hold W A S D to lean and duck", "Hold the arrow keys (or Space)\nand let go to throw"),
        ControlsInput.Gamepad => ("Tilt the left stick to lean and duck", "Pull the right stick away from your\nopponent and let it spring back"),
        _ => ("Drag the left stick to lean and duck", "Pull the right stick away from your\nopponent and let go to throw"),
    };

    private static Label Tip(RectTransform parent, string name, string text)
    {
        Label label = UiFactory.CreateLabel(parent, text, UiStyle.SmallSize, bold: true, TextAnchor.MiddleCenter, name);
        label.RaycastTarget = false;
        label.Wrap = true;
        return label;
    }

    /// <summary>
    /// Where the window has room, each tip stands beside its stick, level with it, and the closing line lies low
    /// between the sticks: on the floor, clear of the fighters standing over the sticks. A narrow window stacks
    /// the tips above their sticks and the closing line above them.
    /// </summary>
    private static void ArrangeTips(Label move, Label throwing, Label close, Vector2 room, bool beside)
    {
        const float stickEnd = JoystickMargin + JoystickDiameter;
        float besideWidth = TipWidthBeside(room);
        float between = room.X - 2f * (stickEnd + Gap);
        if (beside)
        {
            Place(move, 0f, TextAnchor.MiddleLeft, new Vector2(stickEnd + Gap, JoystickMargin), new Vector2(besideWidth, JoystickDiameter));
            Place(throwing, 1f, TextAnchor.MiddleRight, new Vector2(-(stickEnd + Gap), JoystickMargin), new Vector2(besideWidth, JoystickDiameter));
            if (between >= CloseTipWidth * 0.6f)
            {
                Place(close, 0.5f, TextAnchor.LowerCenter, new Vector2(0f, JoystickMargin * 0.5f), new Vector2(MathF.Min(CloseTipWidth, between), LineRoom));
                return;
            }
            Place(close, 0.5f, TextAnchor.LowerCenter, new Vector2(0f, stickEnd + Gap), new Vector2(MathF.Min(CloseTipWidth, room.X - 2f * Margin), LineRoom));
            return;
        }
        var above = new Vector2(room.X * 0.5f - JoystickMargin - Gap * 0.5f, LineRoom + Gap);
        Place(move, 0f, TextAnchor.LowerLeft, new Vector2(JoystickMargin, stickEnd + Gap), above);
        Place(throwing, 1f, TextAnchor.LowerRight, new Vector2(-JoystickMargin, stickEnd + Gap), above);
        Place(close, 0.5f, TextAnchor.LowerCenter, new Vector2(0f, stickEnd + Gap * 2f + above.Y), new Vector2(MathF.Min(CloseTipWidth, room.X - 2f * Margin), LineRoom));
    }

    private static float TipWidthBeside(Vector2 room) => MathF.Min(TipWidth, room.X * 0.5f - JoystickMargin - JoystickDiameter - Gap * 1.5f);

    /// <summary>Pins a tip by its bottom corner on the given side (0 left, 0.5 middle, 1 right).</summary>
    private static void Place(Label tip, float side, TextAnchor alignment, Vector2 position, Vector2 size)
    {
        var corner = new Vector2(side, 0f);
        tip.RectTransform.SetAnchors(corner, corner, corner);
        tip.RectTransform.SizeDelta = size;
        tip.RectTransform.AnchoredPosition = position;
        tip.Alignment = alignment;
    }

    private static RectTransform Caption(Joystick stick) => (RectTransform)stick.Transform.Find("Caption")!;

    private static AimingIndicator Indicator(Joystick throwing, SimulationConfig config, Transform origin)
    {
        var indicator = new SceneObject("Aiming Indicator");
        SceneObject dots = Child(indicator, "Trajectory");

        SceneObject dotTemplate = SceneObject.CreateTemplate("Trajectory Dot");
        SpriteRenderer dotSprite = Sprite(dotTemplate, SpriteFactory.Circle(32, pixelsPerUnit: 200f), UiStyle.Text);
        AimingIndicatorDot dot = dotTemplate.AddComponent(new AimingIndicatorDot([dotSprite]));

        SceneObject fingerLineObject = Child(indicator, "Finger Line");
        LineRenderer fingerLine = fingerLineObject.AddComponent<LineRenderer>();
        fingerLine.StartWidth = 0.07f;
        fingerLine.EndWidth = 0.03f;
        fingerLine.StartColor = new Color(UiStyle.Accent, 0.9f);
        fingerLine.EndColor = new Color(UiStyle.Accent, 0.35f);
        fingerLine.SortingOrder = IndicatorSortingOrder;

        SceneObject bigDot = Child(indicator, "Big Dot");
        Sprite(bigDot, SpriteFactory.Ring(96, 10f, pixelsPerUnit: 200f), new Color(UiStyle.Accent, 0.85f));
        // Under the big dot, so it hides with it.
        SceneObject finger = Child(bigDot, "Finger");
        Sprite(finger, SpriteFactory.Circle(44, pixelsPerUnit: 200f), UiStyle.Accent);

        return indicator.AddComponent(new AimingIndicator(throwing, config, origin, dots.Transform, dot, fingerLine, finger.Transform, bigDot.Transform)
        {
            dotsCount = 20,
            dotsDistanceStep = 0.45f,
            inputMin = 0.05f,
            maxFingerLineLength = 1.2f,
        });
    }

    private static PreFightPlayButton PlayButton(RectTransform root)
    {
        // The button and the line under it come and go together.
        RectTransform holder = UiFactory.CreateRect("Pre-fight Play", root);
        holder.Stretch();
        Button button = UiFactory.CreateButton(holder, "PLAY", name: "Pre-fight Play Button");
        button.RectTransform.SizeDelta = new Vector2(440f, 140f);
        button.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!.FontSize = UiStyle.TitleSize;
        var centre = new Vector2(0.5f, 0.5f);
        FrontEndUi.FitWidth(FrontEndUi.Text(holder, "First Step", PreFightPlayButton.FirstStepText, UiStyle.BodySize, false, UiStyle.Text, centre,
            new Vector2(0f, -120f), new Vector2(0f, 50f)));
        SceneObject obj = holder.SceneObject;
        obj.AddComponent<CanvasGroup>();
        AnimationPlayer animation = InterfacePlayer(obj);
        const float length = 0.35f;
        var disappear = new AnimationClip("Play Button Disappear", length)
            .AddCurve("", s_groupAlpha, AnimationCurve.EaseInOut(0f, 1f, length, 0f))
            .AddCurve("Pre-fight Play Button", AnimationProperty.LocalScaleX, AnimationCurve.EaseInOut(0f, 1f, length, 1.3f))
            .AddCurve("Pre-fight Play Button", AnimationProperty.LocalScaleY, AnimationCurve.EaseInOut(0f, 1f, length, 1.3f))
            .AddEvent(length, "SetCanStartGame", static p => p.SceneObject.GetComponent<PreFightPlayButton>()?.SetCanStartGame());
        animation.AddClip(disappear);
        button.SceneObject.AddComponent<PrimaryButton>();

        Label count = FrontEndUi.Text(root, "Count-in", "", 130f, true, UiStyle.Accent, centre, new Vector2(0f, 150f), new Vector2(300f, 170f));
        CountIn countIn = count.SceneObject.AddComponent(new CountIn(count));
        count.SceneObject.SetActive(false);

        PreFightPlayButton play = obj.AddComponent(new PreFightPlayButton(animation, disappear, countIn));
        button.Clicked += play.OnButtonPressed;
        // Shown only when the match starts paused.
        obj.SetActive(false);
        return play;
    }

    private static ResultScreen ResultPanel(RectTransform root)
    {
        RectTransform screen = UiFactory.CreateRect("Result Screen", root);
        screen.Stretch();
        RectTransform content = UiFactory.CreateRect("Content", screen);
        content.Stretch();
        content.SceneObject.AddComponent<CanvasGroup>();
        UiFactory.CreateImage(content, "Dim", new Color(0, 0, 0, 150)).RectTransform.Stretch();

        Image panel = UiFactory.CreatePanel(content, "Panel", UiStyle.Panel);
        RectTransform box = panel.RectTransform;
        var top = new Vector2(0.5f, 1f);
        // Names come from elsewhere: whatever their length, the lines stay inside the panel.
        Label winner = FrontEndUi.FitWidth(FrontEndUi.Text(box, "Someone Won", "", UiStyle.TitleSize, true, UiStyle.Accent, top, new Vector2(0f, -30f), new Vector2(0f, 100f)));
        winner.RectTransform.Pivot = top;
        Label score = FrontEndUi.FitWidth(FrontEndUi.Text(box, "Score", "", 46f, true, UiStyle.Text, top, new Vector2(0f, -140f), new Vector2(0f, 64f)));
        score.RectTransform.Pivot = top;
        Label figures = FrontEndUi.FitWidth(FrontEndUi.Text(box, "Figures", "", UiStyle.SmallSize, false, UiStyle.TextMuted, top, new Vector2(0f, -214f), new Vector2(0f, 40f)));
        figures.RectTransform.Pivot = top;

        // The buttons are made before the panel's component they call.
        ResultScreen? result = null;
        var bottom = new Vector2(0.5f, 0f);
        Button offer = FrontEndUi.SecondaryButton(box, "Offer Button", ResultScreen.OfferText, () => result!.OnOfferTaken(), bottom, new Vector2(0f, 176f), new Vector2(0f, 64f));
        offer.RectTransform.Pivot = bottom;
        FrontEndUi.Caption(offer).ShrinkToFit = true;
        Button lobby = FrontEndUi.SecondaryButton(box, "Lobby Button", "LOBBY", () => result!.OnLobbyPressed(), bottom, new Vector2(0f, Margin), new Vector2(0f, UiStyle.ControlHeight + 16f));
        Button next = FrontEndUi.LargeButton(box, "Continue Button", "CONTINUE", () => result!.OnContinuePressed(), bottom, new Vector2(0f, Margin), new Vector2(0f, UiStyle.ControlHeight + 16f));
        lobby.RectTransform.Pivot = next.RectTransform.Pivot = bottom;
        next.SceneObject.AddComponent<PrimaryButton>();
        AdaptiveLayout layout = content.SceneObject.AddComponent<AdaptiveLayout>();
        layout.Arrange = size => ArrangeResultPanel(box, offer.RectTransform, lobby.RectTransform, next.RectTransform, size);

        const float length = 0.45f;
        var appear = new AnimationClip("Result Screen Appear", length)
            .AddCurve("Content", AnimationProperty.Active, AnimationCurve.Constant(0f, length, 1f))
            .AddCurve("Content", s_groupAlpha, AnimationCurve.EaseInOut(0f, 0f, length * 0.6f, 1f))
            .AddCurve("Content/Panel", AnimationProperty.LocalScaleX, AnimationCurve.EaseInOut(0f, 0.7f, length, 1f))
            .AddCurve("Content/Panel", AnimationProperty.LocalScaleY, AnimationCurve.EaseInOut(0f, 0.7f, length, 1f));
        AnimationPlayer animation = InterfacePlayer(screen.SceneObject);
        animation.AddClip(appear);
        result = screen.SceneObject.AddComponent(new ResultScreen(winner, score, figures, offer, next, animation, appear));
        offer.SceneObject.SetActive(false);
        content.SceneObject.SetActive(false);
        return result;
    }

    /// <summary>The panel as wide as the window allows up to its full width; continue, the main action, on the right of lobby.</summary>
    private static void ArrangeResultPanel(RectTransform panel, RectTransform offer, RectTransform lobby, RectTransform next, Vector2 size)
    {
        float width = MathF.Min(s_resultPanelSize.X, size.X - 2f * Margin);
        panel.SizeDelta = new Vector2(width, MathF.Min(s_resultPanelSize.Y, size.Y - 2f * Margin));
        float inner = width - 2f * Margin;
        offer.SizeDelta = new Vector2(inner, offer.SizeDelta.Y);
        float button = (inner - Gap) / 2f;
        lobby.SizeDelta = next.SizeDelta = new Vector2(button, lobby.SizeDelta.Y);
        lobby.AnchoredPosition = new Vector2(-(button + Gap) / 2f, lobby.AnchoredPosition.Y);
        next.AnchoredPosition = new Vector2((button + Gap) / 2f, next.AnchoredPosition.Y);
    }

    private static RectTransform FloatingPiece()
    {
        var piece = new RectTransform();
        _ = SceneObject.CreateTemplate("Floating UI Piece", piece);
        piece.SizeDelta = Vector2.Zero;
        return piece;
    }

    /// <summary>A number that rises from over the fighter's head and fades, then removes itself.</summary>
    private static HealthDamageText NumberTemplate(string name, Color color)
    {
        var rect = new RectTransform();
        SceneObject template = SceneObject.CreateTemplate(name, rect);
        rect.SizeDelta = new Vector2(240f, 70f);
        template.AddComponent<CanvasGroup>();
        Label label = UiFactory.CreateLabel(rect, "", UiStyle.TitleSize * 0.75f, bold: true, TextAnchor.MiddleCenter, "Text");
        label.Color = color;
        HealthDamageText number = template.AddComponent(new HealthDamageText(label));

        const float length = 0.9f;
        AnimationPlayer animation = InterfacePlayer(template);
        animation.Clip = new AnimationClip(name + " Float", length)
            .AddCurve("Text", AnimationProperty.LocalPositionY, AnimationCurve.EaseInOut(0f, 160f, length, 280f))
            .AddCurve("", s_groupAlpha, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(length * 0.5f, 1f), new Keyframe(length, 0f)))
            .AddEvent(length, "OnAnimationEnded", static p => p.SceneObject.GetComponent<HealthDamageText>()?.OnAnimationEnded());
        animation.PlayAutomatically = true;
        return number;
    }

    private static AnimationPlayer InterfacePlayer(SceneObject obj)
    {
        AnimationPlayer player = obj.AddComponent<AnimationPlayer>();
        player.UnscaledTime = true;
        return player;
    }

    /// <summary>Holds <paramref name="from"/> for the clip's length and reads <paramref name="to"/> at its end.</summary>
    private static AnimationCurve HeldUntilEnd(float from, float to, float length) =>
        new(new Keyframe(0f, from, 0f, float.PositiveInfinity), new Keyframe(length, to));

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    private static SpriteRenderer Sprite(SceneObject obj, Sprite sprite, Color color)
    {
        SpriteRenderer renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = IndicatorSortingOrder;
        return renderer;
    }
}
