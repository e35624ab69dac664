using System.Collections;

namespace Warhost.Ui.Effects;

/// <summary>
/// A routine stepped once per frame: an iterator that yields null to wait for the next frame, or another
/// iterator to run that one to its end first; the outer one goes on in the frame the inner one ended.
/// </summary>
internal sealed class UiRoutine
{
    private readonly Stack<IEnumerator> _stack = new();

    public UiRoutine(IEnumerator body)
    {
        _stack.Push(body);
    }

    public bool IsDone => _stack.Count == 0;

    /// <summary>Runs until the next wait; false once the routine has ended.</summary>
    public bool Step()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator inner)
            {
                _stack.Push(inner);
                continue;
            }

            return true;
        }

        return false;
    }
}
