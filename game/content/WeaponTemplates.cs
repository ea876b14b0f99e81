using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Game;

/// <summary>
/// The weapon templates of the match and the on-hit blood effect, drawn with procedural sprites. A weapon
/// points along its local +y with the grip at its origin (where the hand holds it); every collider sits on
/// the root, beside the body, so contacts and the weapon's velocity come from one object.
/// </summary>
public static class WeaponTemplates
{
    // Above the fighters, with the blood above the weapons.
    // Above every fighter of the deepest lines (their parts shifted up by row).
    private const int WeaponSortingOrder = 40;
    private const int BloodSortingOrder = 50;
    // The fighters' ink, at the weapons' pixel density.
    private const float InkPixels = 1.5f;

    private static readonly Color s_steel = new(178, 186, 198);
    private static readonly Color s_edge = new(236, 241, 247);
    private static readonly Color s_darkSteel = new(64, 66, 76);
    private static readonly Color s_wood = new(128, 82, 46);
    private static readonly Color s_leather = new(62, 40, 30);
    private static readonly Color s_brass = new(212, 178, 104);
    private static readonly Color s_blood = new(214, 24, 34);
    private static readonly Color s_darkBlood = new(150, 10, 22);

    /// <summary>
    /// Makes the templates and hands them to <paramref name="weapons"/>: every weapon entry gets the template
    /// of its type (its stats stay as authored) and the blood effect becomes the on-hit effect.
    /// </summary>
    public static void Create(WeaponsConfig weapons)
    {
        BladedWeapon knife = Knife();
        BladedWeapon axe = Axe();
        foreach (WeaponsConfig.WeaponPrefab entry in weapons.weaponPrefabs)
        {
            entry.prefab = entry.type switch
            {
                WeaponType.Knife => knife,
                WeaponType.Axe => axe,
                _ => entry.prefab,
            };
        }
        weapons.onHitBloodEffectPrefabs = [BloodEffect()];
    }

    /// <summary>A throwing knife, 0.7 m: steel blade with a bright edge, dark guard, wooden handle.</summary>
    public static BladedWeapon Knife()
    {
        SceneObject root = SceneObject.CreateTemplate("Knife");
        Part(root, "Blade", SpriteFactory.OutlinedCapsule(10, 44, InkPixels, FighterRig.Rim), new Vector2(0f, 0.33f), s_steel, WeaponSortingOrder);
        Part(root, "Edge", SpriteFactory.Capsule(3, 38), new Vector2(0.012f, 0.34f), s_edge, WeaponSortingOrder + 1);
        Part(root, "Guard", SpriteFactory.RoundedBox(20, 5, 2f), new Vector2(0f, 0.13f), s_darkSteel, WeaponSortingOrder + 2);
        Part(root, "Handle", SpriteFactory.OutlinedRoundedBox(9, 26, 3f, InkPixels, FighterRig.Rim), Vector2.Zero, s_wood, WeaponSortingOrder);
        Part(root, "Rivet 1", SpriteFactory.Circle(3), new Vector2(0f, 0.06f), s_brass, WeaponSortingOrder + 1);
        Part(root, "Rivet 2", SpriteFactory.Circle(3), new Vector2(0f, -0.06f), s_brass, WeaponSortingOrder + 1);
        Part(root, "Pommel", SpriteFactory.Circle(11), new Vector2(0f, -0.14f), s_darkSteel, WeaponSortingOrder + 1);

        BoxCollider2D blade = Box(root, new Vector2(0f, 0.34f), new Vector2(0.09f, 0.42f));
        Box(root, Vector2.Zero, new Vector2(0.09f, 0.28f));
        BladedWeapon knife = Weapon(root, blade, mass: 1f, forcePoint: new Vector2(0f, 0.22f));
        knife.type = WeaponType.Knife;
        return knife;
    }

    /// <summary>A double-bit throwing axe, 0.8 m: a steel head with bright edges on both sides over a wooden haft.</summary>
    public static BladedWeapon Axe()
    {
        SceneObject root = SceneObject.CreateTemplate("Axe");
        Part(root, "Haft", SpriteFactory.OutlinedRoundedBox(9, 76, 4f, InkPixels, FighterRig.Rim), new Vector2(0f, 0.16f), s_wood, WeaponSortingOrder);
        Part(root, "Grip", SpriteFactory.OutlinedRoundedBox(12, 22, 4f, InkPixels, FighterRig.Rim), new Vector2(0f, -0.1f), s_leather, WeaponSortingOrder + 1);
        Part(root, "Left Bit", SpriteFactory.OutlinedCircle(32, InkPixels, FighterRig.Rim), new Vector2(-0.1f, 0.42f), s_steel, WeaponSortingOrder + 1);
        Part(root, "Right Bit", SpriteFactory.OutlinedCircle(32, InkPixels, FighterRig.Rim), new Vector2(0.1f, 0.42f), s_steel, WeaponSortingOrder + 1);
        Part(root, "Left Edge", SpriteFactory.Capsule(6, 24), new Vector2(-0.2f, 0.42f), s_edge, WeaponSortingOrder + 2);
        Part(root, "Right Edge", SpriteFactory.Capsule(6, 24), new Vector2(0.2f, 0.42f), s_edge, WeaponSortingOrder + 2);
        Part(root, "Eye", SpriteFactory.RoundedBox(13, 24, 3f), new Vector2(0f, 0.42f), s_darkSteel, WeaponSortingOrder + 3);

        BoxCollider2D blade = Box(root, new Vector2(0f, 0.42f), new Vector2(0.5f, 0.3f));
        Box(root, new Vector2(0f, 0.02f), new Vector2(0.09f, 0.52f));
        BladedWeapon axe = Weapon(root, blade, mass: 1.2f, forcePoint: new Vector2(0f, 0.34f));
        axe.type = WeaponType.Axe;
        return axe;
    }

    /// <summary>
    /// A short burst of red drops thrown out along the effect's forward direction, gone within half a second, and
    /// a stain that fades over the five seconds the effect lives.
    /// </summary>
    public static SceneObject BloodEffect()
    {
        const int dropCount = 14;
        SceneObject root = SceneObject.CreateTemplate("OnHitBlood");
        BloodBurst burst = root.AddComponent<BloodBurst>();
        // Short-lived, so that drops shed low on the legs are gone before they would fall through the floor.
        burst.dropLifetime = 0.45f;
        burst.drops = new SpriteRenderer[dropCount];
        burst.dropVelocities = new Vector2[dropCount];
        for (int i = 0; i < dropCount; i++)
        {
            // A fixed, even spread: ±55° around the forward direction, at 1.5 to 4 m/s.
            float angle = MathHelper.ToRadians((Fraction(i * 0.618034f) - 0.5f) * 110f);
            float speed = 1.5f + 2.5f * Fraction(i * 0.381966f + 0.2f);
            burst.dropVelocities[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            int size = 8 + i % 3 * 4;
            burst.drops[i] = Part(root, $"Drop {i}", SpriteFactory.Circle(size), Vector2.Zero, i % 2 == 0 ? s_blood : s_darkBlood, BloodSortingOrder + 1);
        }
        burst.stain = Part(root, "Stain", SpriteFactory.Circle(16), Vector2.Zero, s_darkBlood, BloodSortingOrder);
        return root;
    }

    /// <summary>
    /// The weapon's root. <paramref name="forcePoint"/> lies just beyond the centre of mass towards the blade: a
    /// throw then turns the weapon blade-forwards by about a quarter turn on its way across the stage, whatever
    /// its strength (a stronger throw spins faster and arrives sooner), so the blade arrives first.
    /// </summary>
    private static BladedWeapon Weapon(SceneObject root, BoxCollider2D blade, float mass, Vector2 forcePoint)
    {
        RigidBody2D body = root.AddComponent<RigidBody2D>();
        body.Mass = mass;
        EcsEntityLink link = root.AddComponent<EcsEntityLink>();
        // Contacts with the stage (no entity) count too: a blade sticks in the floor.
        EcsOnContactBegin2DSender sender = root.AddComponent<EcsOnContactBegin2DSender>();
        sender.EntityLink = link;
        sender.AllowNonEcsCollisions = true;

        SceneObject point = SceneObject.CreateTemplate("Force Point");
        point.Transform.SetParent(root.Transform, worldPositionStays: false);
        point.Transform.LocalPosition = new Vector3(forcePoint, 0f);

        BladedWeapon weapon = root.AddComponent<BladedWeapon>();
        weapon.blade = blade;
        weapon.forceApplicationPoint = point.Transform;
        return weapon;
    }

    private static BoxCollider2D Box(SceneObject root, Vector2 offset, Vector2 size)
    {
        BoxCollider2D box = root.AddComponent<BoxCollider2D>();
        box.Offset = offset;
        box.Size = size;
        return box;
    }

    /// <summary>
    /// A flat interface icon of <paramref name="type"/>, upright in a square of <paramref name="size"/> canvas units
    /// pinned at the left middle of <paramref name="parent"/> at <paramref name="position"/>, in the weapon's own colours.
    /// </summary>
    public static RectTransform Icon(RectTransform parent, WeaponType type, Vector2 position, float size)
    {
        RectTransform icon = UiFactory.CreateRect(type + " Icon", parent);
        var left = new Vector2(0f, 0.5f);
        icon.SetAnchors(left, left, left);
        icon.SizeDelta = new Vector2(size, size);
        icon.AnchoredPosition = position;
        // Shares of the square: centre x and y from its bottom left, width and height.
        (string Name, Sprite Sprite, Color Color, Vector4 Box)[] parts = type == WeaponType.Axe
            ?
            [
                ("Haft", UiSprites.RoundedBox, s_wood, new Vector4(0.5f, 0.45f, 0.12f, 0.9f)),
                ("Left Bit", UiSprites.Circle, s_steel, new Vector4(0.36f, 0.76f, 0.36f, 0.36f)),
                ("Right Bit", UiSprites.Circle, s_steel, new Vector4(0.64f, 0.76f, 0.36f, 0.36f)),
                ("Eye", UiSprites.RoundedBox, s_darkSteel, new Vector4(0.5f, 0.76f, 0.16f, 0.3f)),
                ("Grip", UiSprites.RoundedBox, s_leather, new Vector4(0.5f, 0.16f, 0.16f, 0.26f)),
            ]
            :
            [
                ("Blade", UiSprites.Circle, s_steel, new Vector4(0.5f, 0.66f, 0.26f, 0.62f)),
                ("Guard", UiSprites.RoundedBox, s_darkSteel, new Vector4(0.5f, 0.36f, 0.4f, 0.08f)),
                ("Handle", UiSprites.RoundedBox, s_wood, new Vector4(0.5f, 0.19f, 0.16f, 0.3f)),
            ];
        foreach ((string name, Sprite sprite, Color color, Vector4 box) in parts)
        {
            Image image = UiFactory.CreateImage(icon, name, color);
            image.Sprite = sprite;
            var at = new Vector2(box.X, box.Y);
            image.RectTransform.SetAnchors(at, at, new Vector2(0.5f, 0.5f));
            image.RectTransform.SizeDelta = new Vector2(box.Z, box.W) * size;
            image.RectTransform.AnchoredPosition = Vector2.Zero;
        }
        return icon;
    }

    private static SpriteRenderer Part(SceneObject root, string name, Sprite sprite, Vector2 position, Color color, int sortingOrder)
    {
        SceneObject part = SceneObject.CreateTemplate(name);
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(position, 0f);
        SpriteRenderer renderer = part.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = sortingOrder;
        return renderer;
    }

    private static float Fraction(float value) => value - MathF.Floor(value);
}
