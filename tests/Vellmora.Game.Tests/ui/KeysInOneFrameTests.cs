using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>
/// Keys typed faster than the frames: everything pressed and typed before one frame reaches the game
/// in that frame, each key acting in turn and in the order it came, as several clicks in one frame do.
/// </summary>
public class KeysInOneFrameTests
{
    /// <summary>
    /// One frame's input, as the desktop delivers fast typing: each character comes with the key of
    /// the same name where the game has one (a digit, a letter, Space), then the character itself;
    /// &lt;Name&gt; is a key alone (Escape, Backspace, Tab, ShiftTab...).
    /// </summary>
    private static void TypeInOneFrame(GameHost host, string script)
    {
        var input = host.world.Input;
        for (int i = 0; i < script.Length; i++)
        {
            if (script[i] == '<')
            {
                int end = script.IndexOf('>', i);
                input.QueueKey(Enum.Parse<KeyCode>(script[(i + 1)..end]));
                i = end;
                continue;
            }
            char c = script[i];
            if (KeyOf(c) is { } key) input.QueueKey(key);
            input.QueueText(c);
        }
        host.Frame();
    }

    private static KeyCode? KeyOf(char c)
    {
        if (c is >= '1' and <= '9') return KeyCode.D1 + (c - '1');
        if (c == '0') return KeyCode.D0;
        if (c == ' ') return KeyCode.Space;
        return char.IsAsciiLetter(c) && Enum.TryParse<KeyCode>(char.ToUpperInvariant(c).ToString(), out var key) ? key : null;
    }

    /// <summary>Four sticks in one row (key n is stick n-1): reds on the first and the last, blues on the middle two.</summary>
    private static readonly int[] Row = Ids(new[] { R, R, R }, new[] { B, B, B }, new[] { B }, new[] { R });

    private static string Board(GameHost host)
    {
        var gm = host.Game;
        var top = host.Ui.screens.Top;
        return "rings " + string.Join(",", gm.sticks.Select(s => s.hops.Count)) + " lifted " + gm.cacheIndexTap1 +
               " top " + (top?.ToString() ?? "none") + " help " + (host.Controls().HelpShown ? "yes" : "no");
    }

    public static TheoryData<string, string> OnTheBoard => new()
    {
        // Two stick keys in one frame are a move, from the first pressed to the second.
        { "32", "rings 3,4,0,1 lifted -1 top none help no" },
        { "23", "rings 3,0,4,1 lifted -1 top none help no" },
        { "41", "rings 4,3,1,0 lifted -1 top none help no" },
        { "14", "rings 0,3,1,4 lifted -1 top none help no" },
        // A lift then a put-down are two taps.
        { "11", "rings 3,3,1,1 lifted -1 top none help no" },
        { "1<Backspace>", "rings 3,3,1,1 lifted -1 top none help no" },
        // Two moves in one frame: the second waits for the first's rings and wins the board.
        { "3241", "rings 4,4,0,0 lifted -1 top none help no" },
        // Escape after a key acts on what that key left: the panel it opened, the help it showed.
        { "<Escape>", "rings 3,3,1,1 lifted -1 top Settings help no" },
        { "<Escape><Escape>", "rings 3,3,1,1 lifted -1 top none help no" },
        { "p<Escape>", "rings 3,3,1,1 lifted -1 top none help no" },
        { "h<Escape>", "rings 3,3,1,1 lifted -1 top none help no" },
        { "<Escape>1", "rings 3,3,1,1 lifted -1 top Settings help no" },
    };

    [Theory]
    [MemberData(nameof(OnTheBoard))]
    public void Keys_pressed_within_one_frame_each_act_on_the_board_in_order(string keys, string expected)
    {
        var host = KeySteps.Playing(Row);
        host.Key(KeyCode.Enter);
        TypeInOneFrame(host, keys);
        host.Advance(HostSteps.Settle);
        Assert.Equal(expected, Board(host));
    }

    /// <summary>Tabs until the ring stands on <paramref name="operation"/>.</summary>
    private static void TabTo(GameHost host, string operation)
    {
        for (int i = 0; i < 40 && host.Controls().focusedButton?.operation != operation; i++) host.Key(KeyCode.Tab);
        Assert.Equal(operation, host.Controls().focusedButton?.operation);
    }

    private static string CodeField(GameHost host)
    {
        var panel = host.Ui.freePlay!;
        return "editing " + (panel.editing ?? "-") + " practice " + (host.Game.practice?.Title ?? "-") + " lifted " + host.Game.cacheIndexTap1 +
               " muted " + host.Options().muted;
    }

    public static TheoryData<string, string> IntoTheCode => new()
    {
        { "6x8-4242", "editing 6x8-4242 practice - lifted -1 muted False" },
        // Backspace takes the character typed just before it, not the last of the frame.
        { "6x8-4a<Backspace>242", "editing 6x8-4242 practice - lifted -1 muted False" },
        { "m<Backspace><Backspace>6x8-4242<Enter>", "editing - practice 6x8-4242 lifted -1 muted False" },
        { "12<Escape>", "editing - practice - lifted -1 muted False" },
        // The ring leaves the field and comes back within the frame: what is typed after goes in.
        { "<ShiftTab><Tab>6x8", "editing 6x8 practice - lifted -1 muted False" },
        { "4<Tab>2", "editing - practice - lifted -1 muted False" },
    };

    [Theory]
    [MemberData(nameof(IntoTheCode))]
    public void Letters_and_keys_typed_within_one_frame_go_into_the_code_field_in_order(string typed, string expected)
    {
        var host = KeySteps.Playing(Row);
        host.Key(KeyCode.F);
        TabTo(host, nameof(FreePlayPanel.ButtonEditCode));
        TypeInOneFrame(host, typed);
        Assert.Equal(expected, CodeField(host));
    }

    /// <summary>The ring one step before the field: the Tab that reaches it and the code after it come in one frame.</summary>
    [Fact]
    public void A_code_typed_in_the_frame_whose_Tab_reaches_the_field_goes_into_it_whole()
    {
        var host = KeySteps.Playing(Row);
        host.Key(KeyCode.F);
        TabTo(host, nameof(FreePlayPanel.ButtonEditCode));
        host.Key(KeyCode.ShiftTab);
        Assert.Null(host.Ui.freePlay!.editing);
        TypeInOneFrame(host, "<Tab>6x8-4242<Enter>");
        Assert.Equal("editing - practice 6x8-4242 lifted -1 muted False", CodeField(host));
    }

    public static TheoryData<string, string> IntoTheName => new()
    {
        // The name is selected whole when the field takes the keyboard: the first letter replaces it.
        { "Mx<Backspace>ira<Enter>", "Mira" },
        { "<Right><Backspace>m<Enter>", "Playem" },
        { "<Backspace>Zo<Escape>", "Player" },
        { "Al<Enter>", "Al" },
    };

    [Theory]
    [MemberData(nameof(IntoTheName))]
    public void Letters_and_keys_typed_within_one_frame_go_into_the_name_in_order(string typed, string name)
    {
        var host = KeySteps.Playing(Row);
        host.Key(KeyCode.P);
        TabTo(host, nameof(ProfilePanel.ButtonEditName));
        Assert.NotNull(host.Ui.profile!.editing);
        TypeInOneFrame(host, typed);
        Assert.Null(host.Ui.profile!.editing);
        Assert.Equal(name, host.Ui.profile!.profile.name);
        Assert.False(host.Options().muted);
    }
}
