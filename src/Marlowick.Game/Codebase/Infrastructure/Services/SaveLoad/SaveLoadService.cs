using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Level;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad
{
    public interface ISaveLoadService : IService
    {
        StoredData LoadStoredData();
        void SaveStoredData();
    }

    /// <summary>Loads the saved game at boot and saves it (writers, then the cloud copy).</summary>
    public sealed class SaveLoadService : ISaveLoadService
    {
        public const string StoredDataFileName = "storedData.save";

        private readonly IPersistentDataService _persistentDataService;
        private readonly IGameFactory _gameFactory;
        private readonly ICloudPlayService _cloudPlayService;

        public SaveLoadService(IPersistentDataService persistentDataService, IGameFactory gameFactory, ICloudPlayService cloudPlayService)
        {
            _persistentDataService = persistentDataService;
            _gameFactory = gameFactory;
            _cloudPlayService = cloudPlayService;
        }

        public StoredData LoadStoredData() => GetDefaultStoredData();

        public void SaveStoredData()
        {
            foreach (var writer in _gameFactory.SavedDataWriters) writer.UpdateData(_persistentDataService.StoredData);
            _cloudPlayService.SaveToCloud();
        }

        /// <summary>A new game: ten breads, the first tackle of every kind, the first European lake.</summary>
        public static StoredData GetDefaultStoredData()
        {
            var data = new StoredData();
            data.languageData.SetDefaultLanguage();
            var game = data.gameData;
            game.coinsData.coinsCount = 0;
            game.baitData.AddBait(BaitID.Bread, 10);
            game.baitData.selectedBaitID = BaitID.Bread;
            game.bobberData.AddBobber(BobberID.Barrel);
            game.bobberData.selectedBobberID = BobberID.Barrel;
            game.hookData.AddHook(HookID.Hook1);
            game.hookData.selectedHookID = HookID.Hook1;
            game.fishLineData.AddFishline(FishLineID.Fishline1);
            game.fishLineData.selectedFishlineID = FishLineID.Fishline1;
            game.fishingRodData.AddFishingRod(FishingRodID.FishingRod1);
            game.fishingRodData.selectedFishingRodID = FishingRodID.FishingRod1;
            game.levelData.AddLevel(LevelID.Level_Europe_1);
            game.levelData.selectedLevelID = LevelID.Level_Europe_1;
            return data;
        }
    }
}
