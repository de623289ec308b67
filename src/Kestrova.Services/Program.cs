using Kestrova.Services;
using Kestrova.Services.Verification;

// the server starts itself as "verify-replay" to play a submitted replay in a process of its own
if (args is [VerifierChild.Command]) return VerifierChild.Run(Console.OpenStandardInput(), Console.Out);

// the operator's clean-up of old days' boards
if (args is [DailyPrune.Command, .. var settings]) return await DailyPrune.RunAsync(settings, Console.Out);

var app = await ServicesApp.BuildAsync(args);
app.Run();
return 0;
