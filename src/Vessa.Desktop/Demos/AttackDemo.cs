using System.Numerics;
using Kiln.App;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.UI;
using Platform;
using Vessa.Attack;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social;
using Vessa.UI;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The attack road in the running game (`--demo attack --server URL`), until the log-in and home
/// screens exist: the game as the program runs it, logged in through the social stand-in as a test
/// account once the back-end answers, with attack cards on the home page — the training buddy, the
/// first friends and a random opponent. Attack on a card loads the attack's assets and opens the
/// attack scene; after the shot the scene pays and returns to the page.
/// </summary>
public sealed class AttackDemo : IDemo
{
    /// <summary>The social account the demo logs in as (a test account of the dev back-end).</summary>
    public const string SocialAccount = "100001";

    public const string CardsName = "AttackCards";
    public const int FriendCards = 2;
    public const float CardTop = 90f, CardHeight = 110f, CardGap = 20f, CardInset = 40f;

    public string Name => "attack";

    public void Build(DemoContext context)
    {
        var root = GameProgram.Build(context.Engine, context.Paths, new Settings(context.Paths), context.ServerUrl, new ScriptedAccountChooser(SocialAccount),
            tuning: context.NoTutorial ? new Vessa.Resources.GameSettings.Settings { DisableTutorial = true } : null);
        var container = root.Container;
        var signals = container.Resolve<SignalBus>();
        var facebook = container.Resolve<FacebookDataProvider>();
        var road = new HomeAttackRoad(container.Resolve<AttackService>(), signals, container.Resolve<PlayerDataService>());
        var cards = new CardsDriver(root.Canvas.Node, road, container.Resolve<FriendsService>(), container.Resolve<AttackController>(), container.Resolve<AttackCongratsController>());
        // What the log-in screen will do: log in as soon as the back-end answers.
        signals.Subscribe<ConnectionWithServerSignal>(_ =>
        {
            if (!facebook.LoadingInProgress && !facebook.HasFb) facebook.FbConnect(UiPrefabType.LogIn);
        });
        signals.Subscribe<LoggedInGameSignal>(_ =>
        {
            Console.WriteLine("attack demo: logged in");
            cards.LoggedIn = true;
        });
        signals.Subscribe<AttackReadySignal>(s => Console.WriteLine($"attack demo: attack ready on arena {s.Data.SceneLevel}"));
        signals.Subscribe<AttackRandomVictimReadySignal>(s => Console.WriteLine($"attack demo: random opponent {s.Victim?.UserId ?? "none"}"));
        context.Engine.Scene.Add(new Node("AttackDemoDriver") { cards });
    }

    /// <summary>Puts the cards on the home page once the main view exists and the player is logged in; one attack at a time.</summary>
    private sealed class CardsDriver(Node canvas, HomeAttackRoad road, FriendsService friends, AttackController attack, AttackCongratsController result) : Behaviour
    {
        private bool _built;
        private bool _attackShown;
        private bool _busy;
        private Label? _randomTitle;
        private AttackStep _shownStep;
        private bool _resultShown;
        private readonly List<FriendTitle> _friendTitles = [];

        private sealed class FriendTitle(FriendVictim friend, Label title)
        {
            private int _messages = -1;

            /// <summary>Rewrites the title when the friend's chat has changed.</summary>
            public void Refresh()
            {
                if (friend.ChatMessages.Count == _messages) return;
                _messages = friend.ChatMessages.Count;
                title.Text = friend.GetLastHit(out var hit) || hit.MyAttack ? $"{friend.User.Name}: {(hit.MyAttack ? "you hit" : "hit you")} {hit.Precision}%" : friend.User.Name;
            }
        }

        public bool LoggedIn { get; set; }

        protected override void OnStart() => road.RandomLoadingChanged += loading =>
        {
            if (_randomTitle != null) _randomTitle.Text = loading ? "Looking..." : "Random opponent";
            // No opponent came: the cards take taps again.
            if (!loading && !attack.IsOpen()) _busy = false;
        };

        protected override void OnUpdate()
        {
            if (_attackShown && !attack.IsOpen())
            {
                _attackShown = false;
                _busy = false;
            }
            _attackShown |= attack.IsOpen();
            // Each step of the shot with its frame, so a scripted run can tell its screenshots apart.
            var step = attack.IsOpen() ? attack.Data?.CurrentAttackStep ?? AttackStep.None : AttackStep.None;
            if (step != _shownStep)
            {
                _shownStep = step;
                Console.WriteLine($"attack demo: step {step} at frame {Engine?.Time.FrameCount}");
            }
            // A friend's card shows the player's last hit on them, as the chat recorded it.
            if (result.IsOpen() != _resultShown)
            {
                _resultShown = result.IsOpen();
                if (_resultShown && result.Data is { } shot)
                    Console.WriteLine($"attack demo: result {shot.Precision}% on {(shot.TrainingBuddy ? "Training" : shot.EnemyId)} at frame {Engine?.Time.FrameCount}");
            }
            foreach (var title in _friendTitles) title.Refresh();
            if (_built || !LoggedIn || Find(canvas, "Section" + UiPrefabType.Home) is not { } home) return;
            _built = true;
            var list = new List<FriendVictim>();
            friends.GetAllFriends(list);
            var shown = list.Take(FriendCards).ToList();
            var cards = new Node(CardsName) { Placement.Fill(CardInset, CardTop, CardInset, 0f) };
            var index = 0;
            cards.Add(Card("Training", "Training buddy", index++, road.AttackTraining));
            foreach (var friend in shown)
            {
                var id = friend.User.UserId;
                var card = Card("Friend" + id, friend.User.Name, index++, () => road.AttackFriend(id));
                if (card.FindChild("Name")?.GetComponent<Label>() is { } title) _friendTitles.Add(new FriendTitle(friend, title));
                cards.Add(card);
            }
            var random = Card("Random", "Random opponent", index, road.AttackRandom);
            _randomTitle = random.FindChild("Name")?.GetComponent<Label>();
            cards.Add(random);
            home.Add(cards);
            Console.WriteLine($"attack demo: {shown.Count + 2} cards on the home page");
        }

        private Node Card(string name, string title, int index, Action attackTapped)
        {
            var button = new ButtonDelegate { Sound = string.Empty };
            button.AddListener(() =>
            {
                if (_busy || attack.IsOpen()) return;
                _busy = true;
                Console.WriteLine($"attack demo: Attack on {name}");
                attackTapped();
            });
            return new Node(name)
            {
                new Placement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -index * (CardHeight + CardGap)), new Vector2(0f, CardHeight)),
                new Image { Color = new Color(0.12f, 0.16f, 0.24f, 1f), RaycastTarget = false },
                new Node("Name") { Placement.Fill(20f, 0f, 180f, 0f), new Label { Text = title, FontSize = 28, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false } },
                new Node("Attack")
                {
                    new Placement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-15f, 0f), new Vector2(150f, 80f)),
                    new Image { Color = new Color(0.75f, 0.3f, 0.2f, 1f), RaycastTarget = true },
                    button,
                    new Node("Title") { Placement.Fill(), new Label { Text = "Attack", FontSize = 28, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
                },
            };
        }

        private static Node? Find(Node node, string name)
        {
            if (node.Name == name) return node;
            foreach (var child in node.Children)
                if (Find(child, name) is { } found) return found;
            return null;
        }
    }
}
