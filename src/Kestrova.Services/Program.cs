using Kestrova.Services;

var app = await ServicesApp.BuildAsync(args);
app.Run();
