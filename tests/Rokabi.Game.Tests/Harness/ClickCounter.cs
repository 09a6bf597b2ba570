using Rokabi.Engine;

namespace Rokabi.Game.Tests.Harness;

/// <summary>Counts the clicks (taps) its object receives.</summary>
public sealed class ClickCounter : Behaviour, IPointerClickHandler
{
    public int Count { get; private set; }
    public void OnPointerClick(PointerEvent e) => Count++;
}
