namespace MeritPk.Engine;

/// <summary>Marks the method the engine runs when the behaviour's object becomes active (once).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class CreateStepAttribute : Attribute;

/// <summary>Marks the method the engine runs on the behaviour's first frame (once).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class StartStepAttribute : Attribute;

/// <summary>Marks the method the engine runs every frame, from the first frame on (after the start step).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class FrameStepAttribute : Attribute;

/// <summary>Marks the method the engine runs when the application quits (once).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class QuitStepAttribute : Attribute;
