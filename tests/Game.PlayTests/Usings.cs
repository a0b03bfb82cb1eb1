namespace Game.PlayTests;
