using System.Globalization;
using BayRush.PhysicsDeterminism;

// Usage: BayRush.PhysicsDeterminism [steps]; prints the scene's pose hash as 16 hex digits.
int steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : ScriptedScene.DefaultSteps;
Console.WriteLine(ScriptedScene.Run(steps).ToString("x16", CultureInfo.InvariantCulture));
return 0;
