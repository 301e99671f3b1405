using Eggfall.Platform;

namespace Eggfall.Records;

/// <summary>On the records board: while a large records file is still being read, the board says
/// so, and this fills it in the frame the records are in. The name window that owns the board may
/// be hidden by then, so the board itself keeps watch.</summary>
public sealed class BoardFillIn : Behaviour
{
    public RegisterWindow? register;

    protected override void Update() => register?.FillInWhenRead();
}
