using Warhost.Engine.Input;
using Warhost.Engine.Raylib;

namespace Warhost.Window.Tests;

/// <summary>Keys caught by the pointer feed's extra event poll reach the text field with the next frame's keys.</summary>
public sealed class KeyboardFeedTests
{
    [Fact]
    public void Keys_seen_by_either_poll_of_a_frame_all_arrive_in_order()
    {
        // What each event poll saw: a poll drops what the one before saw.
        var chars = new Queue<int>();
        var keys = new HashSet<TextKey>();
        var feed = new RaylibKeyboardFeed(() => chars.TryDequeue(out var c) ? c : 0, keys.Contains);
        var keyboard = new KeyboardText();
        var got = new List<string>();
        keyboard.Typed += t => got.Add(t);
        keyboard.KeyPressed += k => got.Add(k.ToString());

        // The frame's extra poll sees a quick "a" and a Backspace; the poll after it sees only "b".
        chars.Enqueue('a');
        keys.Add(TextKey.Backspace);
        feed.Collect();
        keys.Clear();
        chars.Enqueue('b');
        feed.Feed(keyboard);
        Assert.Equal(["a", "Backspace", "b"], got);

        // Nothing is handed over twice.
        feed.Feed(keyboard);
        Assert.Equal(3, got.Count);
    }
}
