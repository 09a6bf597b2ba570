using System.Collections;
using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Match;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Story;

/// <summary>
/// The level-3 dialogue box on "Talker_Kelvarin": six lines between the opponent and the player, each typed
/// letter by letter (the opponent's with a speaking sound). A tap on the box, Space or Enter goes on once the
/// line is fully typed; the tap after the sixth line closes the box and lets the song begin.
/// </summary>
public sealed class Show_Text : Behaviour, IPointerDownHandler
{
    public Transform Talker_Kelvarin = null!;
    public Transform Text_NameTF = null!;
    public TextLabel Text_Kelvarin = null!;
    public TextLabel Text_Name = null!;
    public ControlLight CTL = null!;
    public UiImage TK_Kelvarin = null!;
    public AudioSource KlvrS = null!;
    public Sprite O_Kelvarin = null!;
    public Sprite O_Player = null!;
    public int Page;
    public int Giay;
    public float delay;
    public float Vol_3;
    public string fullText = "";
    private string _typingLine = "";
    private int _typed;
    /// <summary>The part of the line typed so far (a string made only when read: typing itself allocates nothing).</summary>
    public string Texting => _typingLine[.._typed];
    /// <summary>Letters per row of the line label, a property of the box's look; lines break at a space before it.</summary>
    public int LineWidth = 60;

    public const int LastPage = 6, FinishedPage = LastPage + 1;
    /// <summary>Timer calls before the first line opens.</summary>
    public const int OpeningDelay = 3;
    public const float LetterDelay = 0.04f;
    public const string OpponentName = "Kelvarin", PlayerName = "VS zombie";
    public static readonly Vector3 OpponentNamePosition = new(-0.025f, -0.05f, 0), PlayerNamePosition = new(0.697f, -0.05f, 0);
    private static readonly Vector3 BoxShown = new(1, 1, 0);

    /// <summary>The six lines by page; each ends with a space that is never typed.</summary>
    public static readonly (bool Opponent, string Text)[] Lines =
    [
        (true, "Hello stranger kid, you came to my base to perform music? "),
        (false, "Beep bo beep! "),
        (true, "What are you talking about? I was invading the whole world and an announcement suddenly called me back here... "),
        (false, "???! "),
        (true, "Didn't you say anything? Then you have to taste my doom music, I warned you that you'll have to sing more than me, ahaha... "),
        (true, "I will steal your girlfriend if you lose, kid! "),
    ];

    /// <summary>The current line with the spaces where the label breaks its rows turned into line breaks.</summary>
    private string _wrapped = "";
    /// <summary>Every line wrapped once, so opening one makes no string.</summary>
    private string[] _wrappedLines = [];
    /// <summary>Typing runs kept for reuse: opening a line allocates nothing.</summary>
    private readonly List<Typing> _typings = new(2);
    private Wait? _letterWait;

    public override void Awake()
    {
        Vol_3 = Store.ReadFloat(SaveKeys.AmLuongGiong, SaveKeys.DefaultVolume);
        KlvrS = GameObject.Require<AudioSource>();
        KlvrS.Volume = Vol_3;
        CTL = Find<ControlLight>("Light");
        Page = 0;
        Giay = 0;
        delay = LetterDelay;
        Talker_Kelvarin = Transform;
        Text_NameTF = Find("Text_Nameh").Transform;
        Text_NameTF.LocalPosition = OpponentNamePosition;
        Talker_Kelvarin.LocalPosition = new Vector3(0, 1, 0);
        Talker_Kelvarin.LocalScale = Vector3.Zero;
        Text_Kelvarin = Find<TextLabel>("Text_Talk_Ene");
        Text_Kelvarin.Text = "";
        Text_Name = Text_NameTF.GameObject.Require<TextLabel>();
        Text_Name.Text = OpponentName;
        TK_Kelvarin = GameObject.Require<UiImage>();
        if (CTL.Level == 3) TK_Kelvarin.Sprite = O_Kelvarin;
        InvokeRepeating(nameof(TimeReal), 1, 1);
        // Made here rather than when the first line opens, in play.
        WrapLines();
        // Two runs: a line opened right after the last letter starts while the last run has its final wait to go.
        _typings.Add(new Typing(this));
        _typings.Add(new Typing(this));
    }

    /// <summary>Every second at level 3 (a player's song on its stage has no dialogue): the first line opens on the third call.</summary>
    public void TimeReal()
    {
        if (CTL.Level != 3 || CTL.Song is not null) return;
        if (Page <= 1) Giay++;
        if (Giay != OpeningDelay) return;
        Page++;
        OpenLine();
    }

    public override void Update()
    {
        if (MenuKeys.Pressed(Input, MenuKeys.ChooseOrSpace)) Advance();
    }

    public void OnPointerDown(PointerEvent e) => Advance();

    /// <summary>A fully typed line gives way to the next; after the last one the box closes and the song may begin.</summary>
    public void Advance()
    {
        if (CTL.BatDauGame || Page == 0) return;
        if (fullText.Length != _typed + 1) return;
        Page++;
        if (Page <= LastPage)
        {
            bool opponent = Lines[Page - 1].Opponent;
            Text_Name.Text = opponent ? OpponentName : PlayerName;
            Text_NameTF.LocalPosition = opponent ? OpponentNamePosition : PlayerNamePosition;
            if (!opponent) TK_Kelvarin.Sprite = O_Player;
            else if (CTL.Level == 3) TK_Kelvarin.Sprite = O_Kelvarin;
            OpenLine();
        }
        else if (Page == FinishedPage)
        {
            Talker_Kelvarin.LocalScale = Vector3.Zero;
            _typed = 0;
            Text_Kelvarin.Text = "";
            CTL.BatDauGame = true;
        }
    }

    private void OpenLine()
    {
        Talker_Kelvarin.LocalScale = BoxShown;
        _typed = 0;
        FullText();
        StartRoutine(IdleTyping().Begin(fullText, _wrapped, LetterWait()));
    }

    private void WrapLines() => _wrappedLines = Array.ConvertAll(Lines, l => Wrap(l.Text, LineWidth));

    private Wait LetterWait()
    {
        if (_letterWait is null || _letterWait.Seconds != delay) _letterWait = Wait.For(delay);
        return _letterWait;
    }

    private Typing IdleTyping()
    {
        foreach (var t in _typings)
            if (!t.Running) return t;
        var made = new Typing(this);
        _typings.Add(made);
        return made;
    }

    private void TypeLetter(string line, string shown, int n)
    {
        _typingLine = line;
        _typed = n;
        Text_Kelvarin.SetText(shown.AsSpan(0, n));
        if (Page is 1 or 3 or 5 or 6)
        {
            KlvrS.Clip = CTL.Kelvarin_Speak;
            KlvrS.Play();
        }
    }

    /// <summary>The line of the current page; other pages leave it as it is.</summary>
    public void FullText()
    {
        if (Page is < 1 or > LastPage) return;
        if (_wrappedLines.Length == 0) WrapLines();
        fullText = Lines[Page - 1].Text;
        _wrapped = _wrappedLines[Page - 1];
    }

    /// <summary>
    /// Types a line one letter every wait; the trailing space is never shown. A run keeps to the line it started
    /// with: a tap right after the last letter starts the next line while this run still has its last wait to go,
    /// and it must then end instead of typing the new line as well (the new line gets a run of its own).
    /// </summary>
    private sealed class Typing(Show_Text box) : IEnumerator
    {
        private string _line = "", _shown = "";
        private int _next;
        private Wait _wait = null!;

        /// <summary>Between <see cref="Begin"/> and the end of its line: the routine still holds it.</summary>
        public bool Running { get; private set; }

        public Typing Begin(string line, string shown, Wait wait)
        {
            (_line, _shown, _wait, _next, Running) = (line, shown, wait, 0, true);
            return this;
        }

        public object Current => _wait;

        public bool MoveNext()
        {
            if (_next >= _line.Length) return Running = false;
            box.TypeLetter(_line, _shown, _next++);
            return true;
        }

        public void Reset() => _next = 0;
    }

    /// <summary>The text with spaces turned into line breaks so that no row is longer than <paramref name="width"/> letters.</summary>
    public static string Wrap(string text, int width)
    {
        var letters = text.ToCharArray();
        int rowStart = 0, lastSpace = -1;
        for (int i = 0; i < letters.Length; i++)
        {
            if (letters[i] == ' ') lastSpace = i;
            if (i - rowStart < width || lastSpace <= rowStart) continue;
            letters[lastSpace] = '\n';
            rowStart = lastSpace + 1;
        }
        return new string(letters);
    }
}
