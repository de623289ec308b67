using Kestrova.Services;
using Kestrova.Services.Verification;

// the server starts itself as "verify-replay" to play a submitted replay in a process of its own
if (args is [VerifierChild.Command]) return VerifierChild.Run(Console.OpenStandardInput(), Console.Out);
if (args is ["--help"] or ["-h"] or ["help"])
{
    Console.Out.Write(Settings.Help());
    return 0;
}
try
{
    if (args is ["migrate", .. var rest]) return await ServicesApp.MigrateAsync(rest);
    // the operator's clean-up of old days' boards
    if (args is [DailyPrune.Command, .. var settings]) return await DailyPrune.RunAsync(settings, Console.Out);
    var app = await ServicesApp.BuildAsync(args);
    await app.RunAsync();
    return 0;
}
catch (StartupRefusal refusal)
{
    Console.Error.WriteLine("kestrova: " + refusal.Message);
    return 2;
}
