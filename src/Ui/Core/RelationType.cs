namespace Lantern.Ui;

/// <summary>
/// How an element follows its relation's target. "AB" (LeftRight...) keeps this element's edge A at the same distance from
/// the target's edge B; the "Ext" forms move one edge and keep the other, so the element stretches; Width,
/// Height and Size keep the difference in size. Left, centre and right are horizontal; top, middle and bottom
/// vertical.
/// </summary>
public enum RelationType
{
    LeftLeft,
    LeftCenter,
    LeftRight,
    CenterCenter,
    RightLeft,
    RightCenter,
    RightRight,
    TopTop,
    TopMiddle,
    TopBottom,
    MiddleMiddle,
    BottomTop,
    BottomMiddle,
    BottomBottom,
    Width,
    Height,
    Size,
    LeftExtLeft,
    RightExtRight,
    TopExtTop,
    BottomExtBottom,
}
