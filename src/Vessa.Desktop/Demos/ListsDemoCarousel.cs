using System.Globalization;
using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The snapping carousel of the lists demo, under the long list: 20 entries over 5 views. Drag it and it
/// glides, then snaps the entry nearest the centre into the centre; entries shrink with their distance
/// from it. "Previous" and "Next" tween the focus one entry either way.
/// </summary>
public static class ListsDemoCarousel
{
    public const int EntryCount = 20, ViewCount = 5;
    public const float Left = 20, Top = 690, Width = 320, Height = 100;
    public const float EntryWidth = 90, EntryHeight = 80, Padding = 10;
    public const float ButtonTop = 798, ButtonHeight = 52;

    public static UISimpleDynamicGroup<DemoRow> Add(Node canvas)
    {
        var viewport = new Node("Carousel")
        {
            // Pivoted at its middle: the snap and the scaling measure from the viewport's origin.
            Placement.FromTopLeft(Left + Width / 2, Top + Height / 2, Width, Height, new Vector2(0.5f)),
            new Image { Color = new Color(0f, 0f, 0f, 0.25f) },
            new RectMask(),
        };
        var content = new Node("Content") { Placement.Fill() };
        viewport.Add(content);
        for (var i = 0; i < ViewCount; i++)
        {
            var image = new Image { Color = Color.White, RaycastTarget = false };
            var label = new Label { FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
            var entry = new Node("Entry" + i)
            {
                new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(EntryWidth, EntryHeight)),
                image,
                new Node("Label") { Placement.Fill(), label },
            };
            entry.Add(new CarouselEntryView { Background = image, Text = label, HalfWidth = Width / 2 });
            content.Add(entry);
        }
        var carousel = new UISimpleDynamicGroup<DemoRow>
        {
            Viewport = viewport.Transform,
            Content = content.Transform,
            Settings = new PooledScrollSettings { Padding = Padding, Direction = ScrollDirection.Horizontal },
            ScalingSnapping = true,
        };
        viewport.Add(carousel);
        canvas.Add(viewport);

        var focused = EntryCount / 2;
        carousel.ChangedFocus += index => focused = index;
        canvas.Add(Button("Previous", Left, () => carousel.FocusTo(focused = Math.Max(0, focused - 1))));
        canvas.Add(Button("Next", Left + Width / 2 + 5, () => carousel.FocusTo(focused = Math.Min(EntryCount - 1, focused + 1))));

        carousel.SetUp(null);
        carousel.SetActive(true);
        carousel.SetState([.. Enumerable.Range(0, EntryCount).Select(i => new DemoRow(i, (i + 1).ToString(CultureInfo.InvariantCulture)))]);
        carousel.Focus(focused);
        return carousel;
    }

    private static Node Button(string caption, float x, Action click)
    {
        var image = new Image { Color = new Color(50 / 255f, 130 / 255f, 90 / 255f, 1f) };
        var button = new Button { TargetGraphic = image };
        button.OnClick.AddListener(click);
        return new Node(caption + "Button")
        {
            Placement.FromTopLeft(x, ButtonTop, Width / 2 - 5, ButtonHeight),
            image,
            button,
            new Node("Label") { Placement.Fill(), new Label { Text = caption, FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
        };
    }

    /// <summary>An entry: its number on a colour of its own, scaled down with its distance from the centre.</summary>
    private sealed class CarouselEntryView : UIView<DemoRow>, IScalingOnScroll
    {
        public Image? Background;
        public Label? Text;
        public float HalfWidth = 1;

        public override void Render()
        {
            if (State == null) return;
            Text.TrySetText(State.Text);
            // Stepped round the colour wheel so neighbours differ clearly.
            var hue = State.Index * 0.382f % 1f;
            Background.TrySetColor(new Color(0.3f + 0.6f * hue, 0.7f - 0.5f * hue, 0.4f + 0.4f * MathF.Sin(hue * MathF.PI), 1f));
        }

        // position: the entry centre along x in the viewport's local space, 0 at its middle.
        public void SetScaleBasedOnPosition(float position)
        {
            var scale = 1f - 0.35f * Math.Clamp(MathF.Abs(position) / HalfWidth, 0f, 1f);
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
