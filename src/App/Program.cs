/*
 * Sets the invariant culture for this thread and later ones before the command line runs.
 */
using System.Globalization;
using BayRush.App;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
return GameCommandLine.Run(args);
