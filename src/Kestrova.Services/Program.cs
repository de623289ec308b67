using Kestrova.Services;
using Kestrova.Services.Verification;

// the server starts itself as "verify-replay" to play a submitted replay in a process of its own
if (args is [VerifierChild.Command]) return VerifierChild.Run(Console.OpenStandardInput(), Console.Out);

var app = await ServicesApp.BuildAsync(args);
app.Run();
return 0;
