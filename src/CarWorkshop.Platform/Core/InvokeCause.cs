namespace CarWorkshop.Platform.Core;

/// <summary>Why an operation was invoked by name.</summary>
public enum InvokeCause
{
    /// <summary>A tween's completion step.</summary>
    Completion,
    /// <summary>A delayed step, due after its delay.</summary>
    Delayed,
    /// <summary>A button's bound operation, on release over the button.</summary>
    Button,
    /// <summary>A drag handler calling the stage's next operation; a missing scene object inside it ends the handler's entry point too.</summary>
    Handler,
    /// <summary>Any other call by name.</summary>
    Call,
}
