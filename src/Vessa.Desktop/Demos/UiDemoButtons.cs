using System.Numerics;
using Kiln.Audio;
using Kiln.Controls;
using Kiln.Injection;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Text;
using Kiln.UI;
using qmx.core.ui;
using Vessa.App;
using Vessa.UI;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The UI demo's strip of the game's buttons, in a window of its own along the bottom: "Buy" sends
/// its view's record, "Pick" a counter computed at the click, "Close" goes straight to the window;
/// the window's controller writes the last event (type, subtype, data) on the label beside them.
/// "Lock" holds the interaction lock, so presses only half-press, yet still fire.
/// </summary>
internal static class UiDemoButtons
{
    private static readonly Rgba32 EventLabelColor = new(20, 30, 60);

    public static void Add(Node canvas, SpriteSheet sheet)
    {
        var services = new DiContainer();
        var interactionLock = new DemoLock();
        var root = DemoUi.Place(canvas, "ButtonWindow", 20, 850, 500, 100);
        var audio = root.With(new DemoAudio());
        services.Bind<IInteractionMutex>().FromInstance(interactionLock);
        services.Bind<IAudioController>().FromInstance(audio);
        var window = root.With(new DemoWindow());

        var view = root.With(new DemoOfferView());
        view.Buy = Button(root, services, sheet, "Buy", 50, 26);
        view.Pick = Button(root, services, sheet, "Pick", 136, 26);
        view.Close = Button(root, services, sheet, "Close", 372, 26);
        view.SetState(new DemoOfferView.Offer("Sword", 250));

        var lockBox = DemoUi.Place(root, "Lock", 418, 8, 36, 36);
        var boxImage = lockBox.With(new Image { Color = new Color(0.95f, 0.95f, 0.95f) });
        var check = DemoUi.Stretch(lockBox, "Check", 7).With(new Image { Color = new Color(0.9f, 0.3f, 0.2f), RaycastTarget = false });
        var toggle = lockBox.With(new Toggle { TargetGraphic = boxImage, Graphic = check });
        toggle.OnValueChanged.AddListener(on => interactionLock.Locked = on);
        DemoUi.Place(root, "LockLabel", 458, 8, 42, 36).With(new Label { Text = "Lock", FontSize = 15, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false });

        var label = DemoUi.Place(root, "LastEvent", 4, 52, 176, 46).With(new Label
        {
            Text = "no UI event yet",
            FontSize = 15,
            Alignment = TextAnchor.MiddleLeft,
            Color = EventLabelColor,
            RaycastTarget = false,
        });
        new DemoController(label).Bind(window);
    }

    private static ButtonDelegate Button(Node parent, DiContainer services, SpriteSheet sheet, string caption, float centerX, float centerY)
    {
        // Pivot at the centre, so the press animation shrinks the button about its middle.
        var node = DemoUi.Place(parent, caption + "Button", centerX, centerY, 76, 40, new Vector2(0.5f, 0.5f));
        node.With(new Image { Sprite = sheet.TryGetSprite("button", out var sprite) ? sprite : null, Type = ImageType.Sliced });
        var label = DemoUi.Stretch(node, "Caption").With(new Label { FontSize = 17, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false });
        var animator = node.With(new Kiln.Animation.Animator { Controller = ButtonDelegateAnimatorController.Shared });
        var button = new ButtonDelegate { PressAnimator = animator, Caption = label };
        services.InjectInto(button);
        node.AddComponent(button);
        button.TrySetText(caption);
        return button;
    }

    private static T With<T>(this Node node, T component) where T : Component
    {
        node.AddComponent(component);
        return component;
    }

    /// <summary>Sets up the window elements below it once, when it is created, as the game's windows do.</summary>
    private sealed class DemoWindow : Behaviour, IUIWindow
    {
        public UIEventDispatcher<UIEventArgs> EventDispatcher { get; } = new();

        protected override void OnCreate()
        {
            foreach (var element in Node.GetComponentsInChildren<IWindowElement>(includeInactive: true)) element.SetUp(this);
        }
    }

    private sealed class DemoOfferView : UIView<DemoOfferView.Offer>
    {
        public record struct Offer(string Name, int Price)
        {
            public override readonly string ToString() => $"{Name} for {Price}";
        }

        private int _picks;

        public ButtonDelegate? Buy;
        public ButtonDelegate? Pick;
        public ButtonDelegate? Close;

        public override void Render() { }

        protected override void DoSetUp(IUIWindow? window)
        {
            Buy.TrySubscribe(this, "BUY");
            Pick.TrySubscribe(this, () => ++_picks);
            Close.TrySubscribe(window, "CLOSE");
        }
    }

    /// <summary>Subscribes to its window as a controller does, and shows what arrives.</summary>
    private sealed class DemoController(Label label)
    {
        public void Bind(IUIWindow window) => window.EventDispatcher.AddListener(e =>
            label.TrySetPlayerText($"{e.EventType ?? "(no type)"} {e.EventSubtype ?? "(no subtype)"}\n{e.Data ?? "(no data)"}"));
    }

    private sealed class DemoLock : IInteractionMutex
    {
        public bool Locked;

        public bool IsLocked() => Locked;
    }

    /// <summary>Plays a short synthesised click for "DefaultClick"; silent where the machine has no sound device.</summary>
    private sealed class DemoAudio : Component, IAudioController
    {
        private readonly AudioClip _click = new SoundSynth(0.05f).Note(0f, 0.04f, 1400f, 0.3f, SoundSynth.Wave.Square, 900f).ToClip("DefaultClick");
        private AudioSource? _source;

        public void PlaySound(string soundType, float delay)
        {
            if (soundType != "DefaultClick") return;
            _source ??= Node.With(new AudioSource());
            _source.PlayOneShot(_click);
        }
    }
}
