using ShadowShot.Services;

ScoreServer.Build(args).Run();
