namespace Exam3D.Viewer.Replay;

/// <summary>One message from a replay worker to the main thread: a <see cref="MessageType"/> code, two spare
/// integers and a payload (a text, a boxed integer or a <see cref="Bound"/>).</summary>
public class Message
{
    public int What { get; set; }
    public int Arg1 { get; set; }
    public int Arg2 { get; set; }
    public object? Obj { get; set; }

    public Message(int what) { What = what; }
    public Message(int what, int arg1) { What = what; Arg1 = arg1; }
    public Message(int what, int arg1, int arg2) { What = what; Arg1 = arg1; Arg2 = arg2; }
    public Message(int what, int arg1, object? obj) { What = what; Arg1 = arg1; Obj = obj; }
    /// <summary>A boxed integer payload needs an explicit <c>(object)</c>, or the (what, Arg1) form is chosen.</summary>
    public Message(int what, object? obj) { What = what; Obj = obj; }
}
