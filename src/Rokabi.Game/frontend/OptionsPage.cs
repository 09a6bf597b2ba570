using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// A row of the options' second page: its value button shows the saved value of the row's integer option and
/// cycles through the row's choices, saving each at once. A saved value that is none of the choices shows the
/// option's default (and, when that is no choice either, the first).
/// </summary>
public sealed class OptionRow : Behaviour, IPointerClickHandler
{
    public string Key = "";
    public string[] Texts = [];
    public int[] Values = [];
    public TextLabel Value = null!;

    /// <summary>The choice shown.</summary>
    public int Choice { get; private set; }

    public override void Start() => Show();

    /// <summary>Shows the saved value.</summary>
    public void Show()
    {
        int saved = Store.ReadOption(Key);
        int at = Array.IndexOf(Values, saved);
        if (at < 0) at = Math.Max(0, Array.IndexOf(Values, SaveKeys.OptionDefaults[Key]));
        Choice = at;
        Value.Text = Texts[Choice];
    }

    /// <summary>Moves <paramref name="steps"/> choices on (back when negative), wrapping, and saves the value at once.</summary>
    public void Cycle(int steps)
    {
        Choice = ((Choice + steps) % Values.Length + Values.Length) % Values.Length;
        Value.Text = Texts[Choice];
        Store.WriteInt(Key, Values[Choice]);
        Store.Flush();
    }

    public void OnPointerClick(PointerEvent e) => Cycle(1);
}

/// <summary>
/// The options' second page: option rows under one another. A click on a row's value, or Up and Down to choose
/// a row and Enter, Space, Left or Right to change it (a controller's d-pad and A alike), saves at once.
/// </summary>
public sealed class OptionsPage : MenuPanel
{
    public OptionRow[] Rows = [];
    public UiImage[] RowImages = [];
    /// <summary>The value button's picture, and the one of the row the keys move.</summary>
    public Sprite? Idle, Chosen;

    public int Selected { get; private set; }

    public override void Open()
    {
        base.Open();
        Selected = 0;
        foreach (var row in Rows) row.Show();
        Refresh();
    }

    public override void Update()
    {
        if (!IsOpen || Rows.Length == 0) return;
        int row = Selected;
        if (MenuKeys.Pressed(Input, MenuKeys.Up)) row = Math.Max(0, row - 1);
        if (MenuKeys.Pressed(Input, MenuKeys.Down)) row = Math.Min(Rows.Length - 1, row + 1);
        if (row != Selected)
        {
            Selected = row;
            Refresh();
        }
        if (MenuKeys.Pressed(Input, MenuKeys.ChooseOrSpace) || MenuKeys.Pressed(Input, MenuKeys.Right)) Rows[Selected].Cycle(1);
        else if (MenuKeys.Pressed(Input, MenuKeys.Left)) Rows[Selected].Cycle(-1);
    }

    private void Refresh()
    {
        for (int i = 0; i < RowImages.Length; i++) RowImages[i].Sprite = i == Selected ? Chosen : Idle;
    }
}
