Engine.Log.Info("Ardenhold");
