namespace Whisker.Game.Gameplay;

/// <summary>A place for a pair: one spot for the left thing and one for the right, each holding one at most.</summary>
public abstract class PairHolder
{
    public TouchedItem? left, right;

    /// <summary>Puts the thing in its side's spot and hands back whoever was there.</summary>
    protected TouchedItem? Put(bool isLeft, TouchedItem item)
    {
        var replaced = isLeft ? left : right;
        if (isLeft)
            left = item;
        else
            right = item;
        return replaced;
    }

    /// <summary>Empties whichever spot holds the thing.</summary>
    public void Release(TouchedItem item)
    {
        if (left == item)
            left = null;
        if (right == item)
            right = null;
    }

    public void DisableTouch()
    {
        if (left != null)
            left.TouchEnabled = false;
        if (right != null)
            right.TouchEnabled = false;
    }
}
