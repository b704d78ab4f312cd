/*
 * Checks how InputState divides keyboard input while some object is typing text. BeginText names
 * an owner; from the next injected frame until EndText, key queries by others come back empty and
 * the owner reads its keys through TextKeysPressed.
 */
using Exam3D.Engine.Input;

namespace Exam3D.Engine.Tests.Input;

public class TypedTextTests
{
    static InputFrame Frame(string typed, params Key[] keys)
    {
        var f = new InputFrame();
        f.KeysPressed.AddRange(keys);
        f.KeysHeld.UnionWith(keys);
        // Typed holds runes, not chars, so 𠀀, a surrogate pair in UTF-16, is added as one entry.
        f.Typed.AddRange(typed.EnumerateRunes());
        return f;
    }

    [Fact]
    public void While_text_is_typed_its_owner_alone_gets_the_keys_and_the_characters_come_as_typed()
    {
        var input = new InputState();
        var owner = new object();
        input.Inject(Frame("m", Key.M));
        input.BeginText(owner);
        // The key that opened the text is a shortcut's, not the text's.
        Assert.Equal(("", false, 0), (input.Typed, input.GetKeyDown(Key.M), input.TextKeysPressed(owner).Count));

        input.Inject(Frame("考试𠀀d", Key.D, Key.Backspace));
        Assert.Equal("考试𠀀d", input.Typed);
        Assert.False(input.GetKeyDown(Key.D));
        Assert.False(input.GetKey(Key.D));
        Assert.Empty(input.KeysPressed);
        Assert.Equal([Key.D, Key.Backspace], input.TextKeysPressed(owner));
        // Ownership goes by the object passed in: another object gets nothing.
        Assert.Empty(input.TextKeysPressed(new object()));

        input.EndText(owner);
        input.Inject(Frame("d", Key.D));
        Assert.True(input.GetKeyDown(Key.D));
        Assert.False(input.TypingText);
    }
}
