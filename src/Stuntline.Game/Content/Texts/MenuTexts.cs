/*
 * Serves the menu's texts in five languages from one in-memory table with a slash-separated row
 * per text. Say picks a row by number and a column by language code; Localize finds the row from
 * its English text, checks it against the caller's range and hands over to Say. Both read the
 * array directly, while Register offers the same rows, joined by Build, to Resources under
 * ResourcePath. A row's position is its key, so the Line constants and the rows have to change
 * together. Two lookup caches are built on first use and kept from then on, but the chosen
 * language is read again whenever Say is called without one.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The menu's text table "Localization/Text/Menu": one line per text, columns English, Italian,
/// French, Dutch, Portuguese. Line numbers are referenced from code through <see cref="Line"/>.
/// </summary>
public static class MenuTexts
{
    /// <summary>
    /// No separator is added before "Menu", so the folder constant has to end with its own.
    /// Register publishes the table under this same value, so a loader should use the constant
    /// instead of typing the path again.
    /// </summary>
    public const string ResourcePath = Localization.ResourceFolder + "Menu";

    /// <summary>The line numbers of the table.</summary>
    public static class Line
    {
        /// <summary>
        /// Numbering starts at 0 because each value is used directly as an index into Lines: Play
        /// is Lines[0], "PLAY/GIOCA/...". A row inserted in the middle moves all later rows down by
        /// one, and their constants would then name the wrong texts with no error. Adding a row at
        /// the end leaves the existing numbers alone. As public constants, the values are also
        /// compiled into other assemblies that use them, which need rebuilding after a change.
        /// </summary>
        public const int Play = 0;
        public const int Garage = 1;
        public const int Drivers = 2;
        public const int Paint = 3;
        public const int Credits = 4;
        public const int MysteryBox = 5;
        public const int Leaderboard = 6;
        public const int Online = 7;
        public const int Back = 8;
        public const int Buy = 9;
        public const int ChooseMap = 10;
        public const int Level = 11;
        public const int NotEnoughCoins = 12;
        public const int LevelRequired = 13;
        public const int Quit = 14;
        public const int PlayerName = 15;
        public const int Grip = 16;
        public const int Drift = 17;
        public const int Close = 18;
        public const int LevelUp = 19;
        public const int Skip = 20;
        public const int FreeroamMap = 21;
        public const int HighlandsMap = 22;
        public const int AllCars = 23;
        public const int Owned = 24;
        public const int ReviewTitle = 25;
        /// <summary>
        /// The reward of 5 boxes is written out in all five columns and there is no placeholder for
        /// it, so a change to the number given has to be made five times here too.
        /// </summary>
        public const int ReviewBody = 26;
        public const int ReviewAccept = 27;
        public const int ReviewDecline = 28;
        /// <summary>
        /// This long text is kept on one row without a line break, because Build separates rows
        /// with "\n" and a break inside a text would renumber all that follows in the joined table.
        /// Wrapping is left to whatever draws it.
        /// </summary>
        public const int CreditsBody = 29;
        public const int OpenBox = 30;
        public const int BoxesLeft = 31;
        /// <summary>
        /// Despite the name, the text is an instruction to pick the driver, not a notice that
        /// something is coming. PaintSoon is likewise a plain description of what can be painted.
        /// </summary>
        public const int DriversSoon = 32;
        public const int PaintSoon = 33;
        public const int Offline = 34;
        public const int LeaderboardLoading = 35;
        public const int FreeroamBlurb = 36;
        public const int HighlandsBlurb = 37;
        public const int Rewards = 38;
        public const int Handling = 39;
        public const int Coins = 40;
        public const int MysteryBoxBlurb = 41;
        public const int Select = 42;
        public const int ThanksForPlaying = 43;
        public const int Accept = 44;
        public const int PrizeWon = 45;
        public const int Selected = 46;
        public const int Settings = 47;

        /// <summary>The paint shop's captions, lines 48 to 70, in the order the shop shows them.</summary>
        public const int PaintShopFirst = 48;
        /// <summary>
        /// The range is inclusive, so it holds 70 - 48 + 1 = 23 captions: the shop's title at 48,
        /// eight short names at 49 to 56, their eight longer headings at 57 to 64 in the same
        /// order, then random, save, the free-paint note and three finishes. A short name and its
        /// heading are 8 apart: "BODY" is 49 and "BODY COLOUR" is 57. Moving one row within the
        /// range breaks that pairing.
        /// </summary>
        public const int PaintShopLast = 70;
        /// <summary>
        /// Wash, View and Lights follow directly after the paint shop's range but are not in it, so
        /// a loop from PaintShopFirst to PaintShopLast does not reach them.
        /// </summary>
        public const int Wash = 71;
        public const int View = 72;
        public const int Lights = 73;

        // The settings screen and the pause menu.
        public const int Display = 74;
        public const int Graphics = 75;
        public const int Sound = 76;
        public const int Language = 77;
        public const int Camera = 78;
        public const int Accessibility = 79;
        public const int Controls = 80;
        public const int FullScreen = 81;
        public const int Window = 82;
        public const int Resolution = 83;
        public const int AsOpened = 84;
        public const int RenderScale = 85;
        public const int FrameRateCap = 86;
        /// <summary>
        /// Some columns carry a gender: the French "Aucune" agrees with "Limite d'images" in the
        /// row before. Using this text for another setting can read wrongly there even though the
        /// English fits.
        /// </summary>
        public const int None = 87;
        public const int VerticalSync = 88;
        /// <summary>
        /// Italian, French and Portuguese answer "No", "Non" and "Não" here, and "Sì", "Oui" and
        /// "Sim" for On, so the pair suits the value of a yes-or-no setting and not a command to
        /// switch something off.
        /// </summary>
        public const int Off = 89;
        public const int On = 90;
        public const int Quality = 91;
        public const int Shadows = 92;
        public const int ParticleDensity = 93;
        public const int MasterVolume = 94;
        public const int MusicVolume = 95;
        public const int EffectsVolume = 96;
        public const int EngineVolume = 97;
        public const int System = 98;
        public const int SpeedUnits = 99;
        public const int FieldOfView = 100;
        public const int CameraShake = 101;
        /// <summary>
        /// The distance of the chase camera behind the car, as the Portuguese "Distância da câmara"
        /// makes plain. It has nothing to do with the police pursuit texts.
        /// </summary>
        public const int ChaseDistance = 102;
        public const int Handbrake = 103;
        public const int Nitro = 104;
        public const int PressToToggle = 105;
        public const int Hold = 106;
        public const int InterfaceScale = 107;
        public const int ReducedMotion = 108;
        public const int ColourBlindPalette = 109;
        public const int SoundCaptions = 110;
        /// <summary>
        /// The six levels from VeryLow (111) to Ultra (116) run from lowest to highest without a
        /// gap, so a zero-based level can be added to 111: level 3 is 114, "High". The Italian,
        /// French and Portuguese words are feminine, as in "Bassa", "Basse" and "Baixa", to go with
        /// a noun like "Qualità".
        /// </summary>
        public const int VeryLow = 111;
        public const int Low = 112;
        public const int Medium = 113;
        public const int High = 114;
        public const int VeryHigh = 115;
        public const int Ultra = 116;
        public const int RestoreDefaults = 117;
        public const int Reset = 118;
        public const int Cancel = 119;
        public const int Keep = 120;
        public const int GoBack = 121;
        public const int DefaultsRestored = 122;
        public const int Unchanged = 123;
        public const int DisplayModePutBack = 124;
        public const int DefaultControls = 125;
        /// <summary>
        /// Say returns the placeholders as they stand, so the caller has to format the result with
        /// two values: {0} is what used to be on {1}. This holds for the other constants ending in
        /// Format as well; each column carries the same placeholders, so the arguments do not
        /// depend on the language.
        /// </summary>
        public const int SwappedFormat = 126;
        /// <summary>
        /// An unfinished sentence in all five languages, ending in "for", "per", "pour", "voor" or
        /// "para". The name of the thing being assigned has to be shown after it, since there is no
        /// placeholder to put it in.
        /// </summary>
        public const int CapturePrompt = 127;
        public const int Primary = 128;
        public const int Secondary = 129;
        public const int EscapeCancels = 130;
        public const int KeepDisplayMode = 131;
        /// <summary>
        /// {0} is a number of seconds. The unit "s" is already in the text, so only the bare number
        /// should be passed: 10 gives "It goes back in 10 s".
        /// </summary>
        public const int RevertsInFormat = 132;
        /// <summary>
        /// The keys are named in the text itself and not through placeholders, here and in
        /// SettingsHelp. If the page starts to answer to other keys, all five columns have to be
        /// edited, because nothing ties them to the input code.
        /// </summary>
        public const int ControlsHelp = 133;
        public const int SettingsHelp = 134;
        /// <summary>
        /// Takes three values: first shown, last shown and total. With 1, 10 and 40 it reads "1-10
        /// of 40" in English and "1-10 di 40" in Italian.
        /// </summary>
        public const int RangeOfFormat = 135;
        public const int Paused = 136;
        public const int Resume = 137;
        public const int Restart = 138;
        public const int RestartOfflineOnly = 139;
        public const int OnScreen = 140;
        public const int HandlingName = 141;
        public const int SettingsName = 142;
        public const int BackToGarage = 143;
        public const int QuitName = 144;
        public const int Keyboard = 145;
        public const int Gamepad = 146;
        public const int Custom = 147;
        public const int Buttons = 148;
        public const int Tilt = 149;
        public const int Wheel = 150;
        public const int Joystick = 151;
        public const int Balanced = 152;
        public const int GripName = 153;
        public const int DriftName = 154;

        // The shortcut line at the bottom of the drive.
        public const int HintMenu = 155;
        public const int HintPicture = 156;
        public const int HintSaveCheckpoint = 157;
        public const int HintBackToCheckpoint = 158;

        /// <summary>The names of the rebindable actions, lines 159 to 198, in the order of the controls page.</summary>
        public const int ControlsFirst = 159;
        public const int ControlsLast = 198;

        // The drive's buttons, the combo, the loading screen, the chase banner and the dashboard's captions.
        public const int RestartButton = 199;
        public const int SavePointButton = 200;
        public const int RespawnButton = 201;
        public const int CameraButton = 202;
        public const int SlowMoButton = 203;
        public const int PictureButton = 204;
        public const int StuntPoints = 205;
        public const int Combo = 206;
        public const int ComboBroken = 207;
        public const int MaxCombo = 208;
        public const int LoadingTitle = 209;
        public const int BuildingTheMap = 210;
        public const int LoadingStage = 211;
        public const int PlacingYourCar = 212;
        public const int Ready = 213;
        public const int PolicePursuit = 214;
        public const int Escaped = 215;
        /// <summary>
        /// The French column writes "TR·MIN" with a middle dot. The usual slash would end the
        /// French text after "TR" and push the Dutch and Portuguese one column to the right.
        /// </summary>
        public const int RpmTimes1000 = 216;
        /// <summary>
        /// The other four columns say "TURBO", so this labels the turbo's boost on the dashboard
        /// and is not another word for nitro.
        /// </summary>
        public const int Boost = 217;
        public const int Fuel = 218;
        public const int Temperature = 219;
        /// <summary>
        /// In the three sound captions, 220 to 222, the bracketed part names the sound that is
        /// heard and the rest tells the player what it means. The two parts are separated by two
        /// spaces inside the text itself.
        /// </summary>
        public const int SpeedTrapCaption = 220;
        public const int PoliceRadioCaption = 221;
        public const int SirenCaption = 222;
        /// <summary>
        /// {0} may safely contain a "/", as a file path can: the row is cut into columns before the
        /// caller fills in the value, so the value itself is not split.
        /// </summary>
        public const int PictureSavedFormat = 223;
        /// <summary>
        /// The text gives a single cause, a Pictures folder that cannot be written, and has no
        /// placeholder for a different one.
        /// </summary>
        public const int PictureNotSaved = 224;
        /// <summary>
        /// {0} is the control that takes the picture and {1} the one that returns to driving. They
        /// are placeholders and not fixed key names, so the caller supplies the names to show.
        /// </summary>
        public const int PhotoModeFormat = 225;
        public const int ChatHintFormat = 226;

        /// <summary>Names of keys and buttons, lines 227 to 251, in the order of <see cref="ControlNames"/>.</summary>
        public const int KeyNamesFirst = 227;
        /// <summary>
        /// Inclusive, which makes 251 - 227 + 1 = 25 names, from "Space" to "Caps lock". Shift,
        /// ctrl and alt take three rows each: left, right, then the name without a side, so "Left
        /// shift" is 232 and "Shift" is 234. Because names are matched by position, a reordering on
        /// either side puts the wrong name on a key without any error.
        /// </summary>
        public const int KeyNamesLast = 251;

        /// <summary>The mouse's buttons, lines 252 to 256, in the order of <see cref="ControlNames"/>.</summary>
        public const int MouseNamesFirst = 252;
        /// <summary>
        /// Five buttons in the order left, right, middle, forward, back. Right comes before middle
        /// and forward before back, so the middle button is 252 + 2 = 254.
        /// </summary>
        public const int MouseNamesLast = 256;
        public const int PadFormat = 257;
        public const int DPad = 258;
        public const int LeftStick = 259;
        public const int RightStick = 260;
        /// <summary>
        /// The four directions, 261 to 264, are single lower-case words. The arrow keys have full
        /// names of their own at 241 to 244, such as "Up arrow".
        /// </summary>
        public const int Up = 261;
        public const int Down = 262;
        public const int Left = 263;
        public const int Right = 264;
        public const int LeftStickPress = 265;
        public const int RightStickPress = 266;
        public const int BothWays = 267;
        public const int SteerWholeAxis = 268;
        public const int AxisWanted = 269;
        /// <summary>
        /// Stands one line before LobbyFirst, so a Localize call limited to the lobby's range
        /// returns this English text unchanged. It has to be fetched by number through Say.
        /// </summary>
        public const int ChatPlaceholder = 270;

        /// <summary>
        /// The online lobby's texts, lines 271 to 303 (the last five are why a connection ended); its code writes them
        /// in English and they are looked up.
        /// </summary>
        public const int LobbyFirst = 271;
        /// <summary>
        /// Apart from the three formats below, the rows of this range have no constant and are
        /// found by their English text. That column is therefore a key: rewording "Entering to
        /// lobby" here without the same edit in the lobby's code makes the lookup miss, and the
        /// player sees English in all languages.
        /// </summary>
        public const int LobbyLast = 303;
        /// <summary>
        /// This row and the next two lie inside the lobby's range but need constants, because a
        /// filled-in text no longer matches its row: "Total Online Players: 7" is not in the table,
        /// only "Total Online Players: {0}" is. Fetch the row with Say first and format it
        /// afterwards.
        /// </summary>
        public const int OnlinePlayersFormat = 282;
        public const int OnlineRoomsFormat = 283;
        public const int RegionFormat = 284;
        /// <summary>
        /// The last row: Lines has 305 entries, numbered 0 to 304. It follows the lobby's range
        /// without belonging to it, so LobbyLast stays at 303.
        /// </summary>
        public const int GamepadRumble = 304;
    }

    // Columns: English / Italian / French / Dutch / Portuguese. A text can never hold "/".
    private static readonly string[] Lines =
    {
        "PLAY/GIOCA/JOUER/SPELEN/JOGAR",
        "GARAGE/GARAGE/GARAGE/GARAGE/GARAGEM",
        "DRIVERS/PILOTI/PILOTES/COUREURS/PILOTOS",
        "PAINT/VERNICE/PEINTURE/LAKKEN/PINTURA",
        "CREDITS/RICONOSCIMENTI/CRÉDITS/CREDITS/CRÉDITOS",
        "MYSTERY BOX/SCATOLA MISTERIOSA/BOÎTE MYSTÈRE/MYSTERIEBOX/CAIXA MISTERIOSA",
        "LEADERBOARD/CLASSIFICA/CLASSEMENT/RANGLIJST/CLASSIFICAÇÃO",
        "ONLINE/ONLINE/EN LIGNE/ONLINE/ONLINE",
        "BACK/INDIETRO/RETOUR/TERUG/VOLTAR",
        "BUY/COMPRA/ACHETER/KOPEN/COMPRAR",
        "CHOOSE A MAP/SCEGLI UNA MAPPA/CHOISIS UNE CARTE/KIES EEN KAART/ESCOLHE UM MAPA",
        "LEVEL/LIVELLO/NIVEAU/NIVEAU/NÍVEL",
        "You don't have enough coins for this yet. Bank some stunts and come back!/Non hai ancora abbastanza monete. Fai qualche acrobazia e torna!/Tu n'as pas encore assez de pièces. Enchaîne quelques cascades et reviens !/Je hebt nog niet genoeg munten. Doe wat stunts en kom terug!/Ainda não tens moedas suficientes. Faz umas acrobacias e volta!",
        "REQUIRED LEVEL/LIVELLO RICHIESTO/NIVEAU REQUIS/VEREIST NIVEAU/NÍVEL NECESSÁRIO",
        "QUIT/ESCI/QUITTER/AFSLUITEN/SAIR",
        "PLAYER NAME/NOME GIOCATORE/NOM DU JOUEUR/SPELERSNAAM/NOME DO JOGADOR",
        "GRIP/ADERENZA/ADHÉRENCE/GRIP/ADERÊNCIA",
        "DRIFT/DRIFT/DRIFT/DRIFT/DRIFT",
        "CLOSE/CHIUDI/FERMER/SLUITEN/FECHAR",
        "LEVEL UP!/NUOVO LIVELLO!/NIVEAU SUPÉRIEUR !/LEVEL OMHOOG!/SUBISTE DE NÍVEL!",
        "SKIP/SALTA/PASSER/OVERSLAAN/SALTAR",
        "FREEROAM/GIRO LIBERO/BALADE LIBRE/VRIJ RIJDEN/PASSEIO LIVRE",
        "HIGHLANDS/ALTOPIANI/HAUTES TERRES/HOOGLANDEN/TERRAS ALTAS",
        "ALL CARS/TUTTE LE AUTO/TOUTES LES VOITURES/ALLE AUTO'S/LISTA DE CARROS",
        "OWNED/POSSEDUTA/POSSÉDÉE/IN BEZIT/TUA",
        "ENJOYING STUNTLINE?/TI PIACE STUNTLINE?/STUNTLINE TE PLAÎT ?/VIND JE STUNTLINE LEUK?/ESTÁS A GOSTAR DO STUNTLINE?",
        "Rate the game and get 5 Mystery Boxes as a thank-you./Valuta il gioco e ricevi 5 scatole misteriose in regalo./Note le jeu et reçois 5 boîtes mystère en remerciement./Beoordeel de game en krijg 5 mysterieboxen als bedankje./Avalia o jogo e recebe 5 caixas misteriosas de agradecimento.",
        "RATE NOW/VALUTA ORA/NOTER/NU BEOORDELEN/AVALIAR",
        "NOT NOW/NON ORA/PLUS TARD/NIET NU/AGORA NÃO",
        "Game design, code, cars, maps, sound and music by the Stuntline team. Built with .NET, Raylib, Jitter2 and LiteNetLib. Thank you for driving!/Design, codice, auto, mappe, suoni e musica del team Stuntline. Realizzato con .NET, Raylib, Jitter2 e LiteNetLib. Grazie per aver guidato!/Conception, code, voitures, cartes, sons et musique par l'équipe Stuntline. Réalisé avec .NET, Raylib, Jitter2 et LiteNetLib. Merci d'avoir roulé !/Ontwerp, code, auto's, kaarten, geluid en muziek door het Stuntline-team. Gemaakt met .NET, Raylib, Jitter2 en LiteNetLib. Bedankt voor het rijden!/Design, código, carros, mapas, som e música da equipa Stuntline. Feito com .NET, Raylib, Jitter2 e LiteNetLib. Obrigado por conduzires!",
        "OPEN/APRI/OUVRIR/OPENEN/ABRIR",
        "BOXES/SCATOLE/BOÎTES/BOXEN/CAIXAS",
        "Pick the driver who takes the wheel./Scegli il pilota che prende il volante./Choisis le pilote qui prend le volant./Kies de coureur achter het stuur./Escolhe o piloto que vai ao volante.",
        "Paint your car: body, rims, glass and smoke./Vernicia la tua auto: carrozzeria, cerchi, vetri e fumo./Peins ta voiture : carrosserie, jantes, vitres et fumée./Lak je auto: carrosserie, velgen, ruiten en rook./Pinta o teu carro: carroçaria, jantes, vidros e fumo.",
        "You are offline. Connect to see the world ranking./Sei offline. Connettiti per vedere la classifica mondiale./Tu es hors ligne. Connecte-toi pour voir le classement mondial./Je bent offline. Maak verbinding om de wereldranglijst te zien./Estás offline. Liga-te para ver a classificação mundial.",
        "Loading the world ranking.../Caricamento della classifica.../Chargement du classement.../Ranglijst laden.../A carregar a classificação...",
        "The open city: highways, drift corners, a stunt park and traffic./La città aperta: superstrade, curve da drift, uno stunt park e traffico./La ville ouverte : autoroutes, virages de drift, un stunt park et du trafic./De open stad: snelwegen, driftbochten, een stuntpark en verkeer./A cidade aberta: autoestradas, curvas de drift, um parque de acrobacias e trânsito.",
        "Rolling hills, long jumps and dirt trails far from the city./Colline, lunghi salti e sterrati lontano dalla città./Collines, longs sauts et pistes de terre loin de la ville./Glooiende heuvels, lange sprongen en zandpaden ver van de stad./Colinas, saltos longos e trilhos de terra longe da cidade.",
        "REWARDS/RICOMPENSE/RÉCOMPENSES/BELONINGEN/RECOMPENSAS",
        "HANDLING/ASSETTO/COMPORTEMENT/WEGLIGGING/CONDUÇÃO",
        "COINS/MONETE/PIÈCES/MUNTEN/MOEDAS",
        "Every box holds coins or a brand-new car./Ogni scatola contiene monete o un'auto nuova./Chaque boîte contient des pièces ou une voiture neuve./Elke box bevat munten of een gloednieuwe auto./Cada caixa tem moedas ou um carro novinho.",
        "SELECT/SELEZIONA/CHOISIR/KIEZEN/ESCOLHER",
        "Thanks for playing!/Grazie per aver giocato!/Merci d'avoir joué !/Bedankt voor het spelen!/Obrigado por jogares!",
        "ACCEPT/ACCETTA/ACCEPTER/ACCEPTEREN/ACEITAR",
        "YOU WON!/HAI VINTO!/TU AS GAGNÉ !/GEWONNEN!/GANHASTE!",
        "SELECTED/SELEZIONATO/SÉLECTIONNÉ/GESELECTEERD/SELECIONADO",
        "SETTINGS/IMPOSTAZIONI/RÉGLAGES/INSTELLINGEN/DEFINIÇÕES",
        "PAINT SHOP/OFFICINA VERNICI/ATELIER PEINTURE/LAKSPUITERIJ/OFICINA DE PINTURA",
        "BODY/CARROZZERIA/CARROSSERIE/CARROSSERIE/CARROÇARIA",
        "SPECULAR/RIFLESSO/SPÉCULAIRE/GLANS/BRILHO",
        "REFLECT/RIFLESSI/REFLET/REFLECTIE/REFLEXO",
        "FINISH/FINITURA/FINITION/AFWERKING/ACABAMENTO",
        "RIMS/CERCHI/JANTES/VELGEN/JANTES",
        "GLASS/VETRI/VITRES/RUITEN/VIDROS",
        "SMOKE/FUMO/FUMÉE/ROOK/FUMO",
        "NITRO/NITRO/NITRO/NITRO/NITRO",
        "BODY COLOUR/COLORE CARROZZERIA/COULEUR CARROSSERIE/KLEUR CARROSSERIE/COR DA CARROÇARIA",
        "SPECULAR HIGHLIGHT/LUCE SPECULARE/REFLET SPÉCULAIRE/GLANSLICHT/BRILHO ESPECULAR",
        "REFLECTION TINT/TINTA RIFLESSI/TEINTE DU REFLET/REFLECTIETINT/TOM DO REFLEXO",
        "PAINT FINISH/FINITURA VERNICE/FINITION DE LA PEINTURE/LAKAFWERKING/ACABAMENTO DA PINTURA",
        "RIM COLOUR/COLORE CERCHI/COULEUR DES JANTES/VELGKLEUR/COR DAS JANTES",
        "WINDOW TINT/OSCURAMENTO VETRI/TEINTE DES VITRES/RAAMTINT/TOM DOS VIDROS",
        "TYRE SMOKE/FUMO GOMME/FUMÉE DES PNEUS/BANDENROOK/FUMO DOS PNEUS",
        "NITRO FLAME/FIAMMA NITRO/FLAMME NITRO/NITROVLAM/CHAMA DO NITRO",
        "RANDOM/CASUALE/ALÉATOIRE/WILLEKEURIG/ALEATÓRIO",
        "SAVE/SALVA/ENREGISTRER/OPSLAAN/GUARDAR",
        "PAINT IS FREE  ·  SAVE TO DRIVE IT/LA VERNICE È GRATIS  ·  SALVA PER GUIDARLA/LA PEINTURE EST GRATUITE  ·  ENREGISTRE POUR ROULER/LAKKEN IS GRATIS  ·  SLA OP OM TE RIJDEN/A PINTURA É GRÁTIS  ·  GUARDA PARA CONDUZIR",
        "MATTE/OPACO/MAT/MAT/MATE",
        "SATIN/SATINATO/SATINÉ/ZIJDEGLANS/ACETINADO",
        "GLOSS/LUCIDO/BRILLANT/HOOGGLANS/BRILHANTE",
        "WASH/LAVA/LAVER/WASSEN/LAVAR",
        "VIEW/GUARDA/VOIR/BEKIJKEN/VER",
        "LIGHTS/LUCI/LUMIÈRES/LICHTEN/LUZES",
        "Display/Schermo/Affichage/Beeld/Ecrã",
        "Graphics/Grafica/Graphismes/Graphics/Gráficos",
        "Sound/Audio/Son/Geluid/Som",
        "Language/Lingua/Langue/Taal/Idioma",
        "Camera/Telecamera/Caméra/Camera/Câmara",
        "Accessibility/Accessibilità/Accessibilité/Toegankelijkheid/Acessibilidade",
        "Controls/Comandi/Commandes/Besturing/Controlos",
        "Full screen/Schermo intero/Plein écran/Volledig scherm/Ecrã inteiro",
        "Window/Finestra/Fenêtre/Venster/Janela",
        "Resolution/Risoluzione/Résolution/Resolutie/Resolução",
        "As opened/Come all'avvio/Comme à l'ouverture/Zoals geopend/Como ao abrir",
        "Render scale/Scala di rendering/Échelle de rendu/Renderschaal/Escala de renderização",
        "Frame-rate cap/Limite fotogrammi/Limite d'images/Framelimiet/Limite de fotogramas",
        "None/Nessuno/Aucune/Geen/Nenhum",
        "Vertical sync/Sincronia verticale/Synchro verticale/Verticale synchronisatie/Sincronização vertical",
        "Off/No/Non/Uit/Não",
        "On/Sì/Oui/Aan/Sim",
        "Quality/Qualità/Qualité/Kwaliteit/Qualidade",
        "Shadows/Ombre/Ombres/Schaduwen/Sombras",
        "Particle density/Densità particelle/Densité des particules/Deeltjesdichtheid/Densidade de partículas",
        "Master volume/Volume generale/Volume général/Hoofdvolume/Volume geral",
        "Music volume/Volume musica/Volume de la musique/Muziekvolume/Volume da música",
        "Effects volume/Volume effetti/Volume des effets/Effectenvolume/Volume dos efeitos",
        "Engine volume/Volume motore/Volume du moteur/Motorvolume/Volume do motor",
        "System/Sistema/Système/Systeem/Sistema",
        "Speed units/Unità di velocità/Unités de vitesse/Snelheidseenheid/Unidades de velocidade",
        "Field of view/Campo visivo/Champ de vision/Gezichtsveld/Campo de visão",
        "Camera shake/Vibrazione telecamera/Tremblement de caméra/Camerabeving/Tremor da câmara",
        "Chase distance/Distanza inseguimento/Distance de poursuite/Achtervolgafstand/Distância da câmara",
        "Handbrake/Freno a mano/Frein à main/Handrem/Travão de mão",
        "Nitro/Nitro/Nitro/Nitro/Nitro",
        "Press to toggle/Premi per attivare/Appuyer pour basculer/Drukken om te schakelen/Premir para alternar",
        "Hold/Tieni premuto/Maintenir/Ingedrukt houden/Manter premido",
        "Interface scale/Scala interfaccia/Échelle de l'interface/Interfaceschaal/Escala da interface",
        "Reduced motion/Movimento ridotto/Mouvements réduits/Minder beweging/Movimento reduzido",
        "Colour-blind palette/Tavolozza per daltonici/Palette daltoniens/Kleurenblind palet/Paleta para daltónicos",
        "Sound captions/Didascalie audio/Sous-titres des sons/Geluidsondertitels/Legendas de som",
        "Very low/Molto bassa/Très basse/Zeer laag/Muito baixa",
        "Low/Bassa/Basse/Laag/Baixa",
        "Medium/Media/Moyenne/Gemiddeld/Média",
        "High/Alta/Haute/Hoog/Alta",
        "Very high/Molto alta/Très haute/Zeer hoog/Muito alta",
        "Ultra/Ultra/Ultra/Ultra/Ultra",
        "Restore defaults/Ripristina predefiniti/Rétablir les défauts/Standaard herstellen/Repor predefinições",
        "Reset/Azzera/Réinit./Herstel/Repor",
        "Cancel/Annulla/Annuler/Annuleren/Cancelar",
        "Keep/Mantieni/Garder/Behouden/Manter",
        "Go back/Torna indietro/Revenir/Teruggaan/Reverter",
        "Defaults restored/Predefiniti ripristinati/Défauts rétablis/Standaard hersteld/Predefinições repostas",
        "Unchanged/Invariato/Inchangé/Ongewijzigd/Sem alterações",
        "The display mode was put back/La modalità video è stata ripristinata/Le mode d'affichage a été rétabli/De beeldmodus is teruggezet/O modo de ecrã foi reposto",
        "default controls/comandi predefiniti/commandes par défaut/standaardbesturing/controlos predefinidos",
        "{0} was on {1}: the two swapped/{0} era su {1}: scambiati/{0} était sur {1} : les deux sont échangés/{0} zat op {1}: de twee zijn gewisseld/{0} estava em {1}: os dois trocaram",
        "Press a key, button or stick for/Premi un tasto, un pulsante o una levetta per/Appuie sur une touche, un bouton ou un stick pour/Druk op een toets, knop of stick voor/Prime uma tecla, botão ou manípulo para",
        "primary/principale/principal/primair/principal",
        "secondary/secondario/secondaire/secundair/secundário",
        "Escape cancels/Esc annulla/Échap annule/Escape annuleert/Esc cancela",
        "Keep this display mode?/Mantenere questa modalità video?/Garder ce mode d'affichage ?/Deze beeldmodus behouden?/Manter este modo de ecrã?",
        "It goes back in {0} s/Torna indietro tra {0} s/Retour dans {0} s/Gaat terug over {0} s/Reverte em {0} s",
        "Click a control or press Enter, then press the new one   ·   Backspace resets   ·   Page Up, Page Down: pages/Clicca un comando o premi Invio, poi premi il nuovo   ·   Backspace azzera   ·   Pag su, Pag giù: pagine/Clique une commande ou appuie sur Entrée, puis sur la nouvelle   ·   Retour arrière réinitialise   ·   Page préc., Page suiv. : pages/Klik op een besturing of druk op Enter, druk dan op de nieuwe   ·   Backspace herstelt   ·   Page Up, Page Down: pagina's/Clica num controlo ou prime Enter, depois prime o novo   ·   Backspace repõe   ·   Page Up, Page Down: páginas",
        "Arrows or d-pad choose and change   ·   Page Up, Page Down or the shoulders: pages   ·   Escape or B: back/Frecce o croce direzionale scelgono e cambiano   ·   Pag su, Pag giù o i dorsali: pagine   ·   Esc o B: indietro/Flèches ou croix directionnelle pour choisir et changer   ·   Page préc., Page suiv. ou les gâchettes : pages   ·   Échap ou B : retour/Pijlen of d-pad kiezen en wijzigen   ·   Page Up, Page Down of de schouderknoppen: pagina's   ·   Escape of B: terug/Setas ou cruzeta escolhem e mudam   ·   Page Up, Page Down ou os ombros: páginas   ·   Esc ou B: voltar",
        "{0}-{1} of {2}/{0}-{1} di {2}/{0}-{1} sur {2}/{0}-{1} van {2}/{0}-{1} de {2}",
        "PAUSED/IN PAUSA/PAUSE/GEPAUZEERD/EM PAUSA",
        "Resume/Riprendi/Reprendre/Hervatten/Continuar",
        "Restart/Ricomincia/Recommencer/Herstarten/Recomeçar",
        "Restart (offline only)/Ricomincia (solo offline)/Recommencer (hors ligne seulement)/Herstarten (alleen offline)/Recomeçar (só offline)",
        "On-screen/Su schermo/À l'écran/Op scherm/No ecrã",
        "Handling/Assetto/Comportement/Wegligging/Condução",
        "Settings/Impostazioni/Réglages/Instellingen/Definições",
        "Back to garage/Torna al garage/Retour au garage/Terug naar garage/Voltar à garagem",
        "Quit/Esci/Quitter/Afsluiten/Sair",
        "Keyboard/Tastiera/Clavier/Toetsenbord/Teclado",
        "Gamepad/Gamepad/Manette/Gamepad/Comando",
        "Custom/Personalizzato/Personnalisé/Aangepast/Personalizado",
        "Buttons/Pulsanti/Boutons/Knoppen/Botões",
        "Tilt/Inclinazione/Inclinaison/Kantelen/Inclinação",
        "Wheel/Volante/Volant/Stuur/Volante",
        "Joystick/Joystick/Joystick/Joystick/Joystick",
        "Balanced/Bilanciato/Équilibré/Gebalanceerd/Equilibrado",
        "Grip/Aderenza/Adhérence/Grip/Aderência",
        "Drift/Drift/Drift/Drift/Drift",
        "menu/menu/menu/menu/menu",
        "picture/foto/photo/foto/foto",
        "save checkpoint/salva checkpoint/sauver le point/checkpoint opslaan/guardar ponto",
        "back to checkpoint/torna al checkpoint/retour au point/terug naar checkpoint/voltar ao ponto",
        "Throttle/Acceleratore/Accélérer/Gas geven/Acelerar",
        "Brake, reverse/Freno, retromarcia/Freiner, marche arrière/Remmen, achteruit/Travar, marcha atrás",
        "Steer left/Sterza a sinistra/Tourner à gauche/Naar links sturen/Virar à esquerda",
        "Steer right/Sterza a destra/Tourner à droite/Naar rechts sturen/Virar à direita",
        "Handbrake/Freno a mano/Frein à main/Handrem/Travão de mão",
        "Nitro/Nitro/Nitro/Nitro/Nitro",
        "Gear up/Marcia su/Rapport supérieur/Schakel op/Subir mudança",
        "Gear down/Marcia giù/Rapport inférieur/Schakel af/Descer mudança",
        "Change camera/Cambia telecamera/Changer de caméra/Andere camera/Mudar câmara",
        "Look back/Guarda indietro/Regarder derrière/Achterom kijken/Olhar para trás",
        "Lights/Luci/Phares/Lichten/Luzes",
        "High beam and horn/Abbaglianti e clacson/Pleins phares et klaxon/Grootlicht en claxon/Máximos e buzina",
        "Left indicator/Freccia sinistra/Clignotant gauche/Richtingaanwijzer links/Pisca esquerdo",
        "Right indicator/Freccia destra/Clignotant droit/Richtingaanwijzer rechts/Pisca direito",
        "Hazard lights/Quattro frecce/Feux de détresse/Alarmlichten/Quatro piscas",
        "Pause menu/Menu di pausa/Menu pause/Pauzemenu/Menu de pausa",
        "Take a picture/Scatta una foto/Prendre une photo/Foto maken/Tirar uma foto",
        "Save checkpoint/Salva checkpoint/Sauver le point/Checkpoint opslaan/Guardar ponto",
        "Minimap zoom/Zoom minimappa/Zoom de la minicarte/Minikaart zoomen/Zoom do minimapa",
        "Hide the interface/Nascondi l'interfaccia/Masquer l'interface/Interface verbergen/Esconder a interface",
        "Hide the cursor/Nascondi il cursore/Masquer le curseur/Cursor verbergen/Esconder o cursor",
        "Photo mode/Modalità foto/Mode photo/Fotomodus/Modo foto",
        "Photo: forward/Foto: avanti/Photo : avant/Foto: vooruit/Foto: frente",
        "Photo: backward/Foto: indietro/Photo : arrière/Foto: achteruit/Foto: trás",
        "Photo: left/Foto: sinistra/Photo : gauche/Foto: links/Foto: esquerda",
        "Photo: right/Foto: destra/Photo : droite/Foto: rechts/Foto: direita",
        "Photo: up/Foto: su/Photo : haut/Foto: omhoog/Foto: cima",
        "Photo: down/Foto: giù/Photo : bas/Foto: omlaag/Foto: baixo",
        "Photo: zoom out/Foto: allontana/Photo : dézoomer/Foto: uitzoomen/Foto: afastar",
        "Photo: zoom in/Foto: avvicina/Photo : zoomer/Foto: inzoomen/Foto: aproximar",
        "Photo: tilt up/Foto: inclina su/Photo : incliner vers le haut/Foto: omhoog kantelen/Foto: inclinar para cima",
        "Photo: tilt down/Foto: inclina giù/Photo : incliner vers le bas/Foto: omlaag kantelen/Foto: inclinar para baixo",
        "Photo: roll right/Foto: ruota a destra/Photo : rouler à droite/Foto: rechts rollen/Foto: rodar à direita",
        "Photo: roll left/Foto: ruota a sinistra/Photo : rouler à gauche/Foto: links rollen/Foto: rodar à esquerda",
        "Photo: turn right/Foto: gira a destra/Photo : pivoter à droite/Foto: rechts draaien/Foto: girar à direita",
        "Photo: turn left/Foto: gira a sinistra/Photo : pivoter à gauche/Foto: links draaien/Foto: girar à esquerda",
        "Photo: freeze time/Foto: ferma il tempo/Photo : figer le temps/Foto: tijd stilzetten/Foto: parar o tempo",
        "Photo: show driver/Foto: mostra pilota/Photo : montrer le pilote/Foto: coureur tonen/Foto: mostrar piloto",
        "Photo: hide driver/Foto: nascondi pilota/Photo : cacher le pilote/Foto: coureur verbergen/Foto: esconder piloto",
        "Photo: follow the car/Foto: segui l'auto/Photo : suivre la voiture/Foto: auto volgen/Foto: seguir o carro",
        "RESTART/RICOMINCIA/RECOMMENCER/HERSTART/RECOMEÇAR",
        "SAVE POINT/SALVA PUNTO/SAUVER/OPSLAAN/GUARDAR",
        "RESPAWN/RIPARTI/REVENIR/TERUGZETTEN/VOLTAR",
        "CAMERA/CAMERA/CAMÉRA/CAMERA/CÂMARA",
        "SLOW-MO/RALLENTY/RALENTI/SLOW-MO/LENTO",
        "PICTURE/FOTO/PHOTO/FOTO/FOTO",
        "STUNT POINTS/PUNTI ACROBAZIA/POINTS DE CASCADE/STUNTPUNTEN/PONTOS DE ACROBACIA",
        "COMBO/COMBO/COMBO/COMBO/COMBO",
        "COMBO BROKEN/COMBO SPEZZATA/COMBO BRISÉ/COMBO GEBROKEN/COMBO QUEBRADO",
        "MAX COMBO/COMBO MAX/COMBO MAX/MAX COMBO/COMBO MÁX",
        "LOADING/CARICAMENTO/CHARGEMENT/LADEN/A CARREGAR",
        "Building the map/Costruzione della mappa/Construction de la carte/De kaart wordt gebouwd/A construir o mapa",
        "Loading/Caricamento/Chargement/Laden/A carregar",
        "Placing your car/Posizionamento dell'auto/Placement de ta voiture/Je auto wordt geplaatst/A colocar o teu carro",
        "Ready/Pronto/Prêt/Klaar/Pronto",
        "POLICE PURSUIT/INSEGUIMENTO POLIZIA/POURSUITE POLICIÈRE/POLITIEACHTERVOLGING/PERSEGUIÇÃO POLICIAL",
        "ESCAPED/SEMINATI/ÉCHAPPÉ/ONTSNAPT/ESCAPASTE",
        "RPM x1000/GIRI x1000/TR·MIN x1000/TPM x1000/RPM x1000",
        "BOOST/TURBO/TURBO/TURBO/TURBO",
        "FUEL/BENZINA/ESSENCE/BRANDSTOF/COMBUST.",
        "TEMP/TEMP/TEMP/TEMP/TEMP",
        "[camera shutter]  Speed trap/[scatto della fotocamera]  Autovelox/[déclic d'appareil photo]  Radar/[sluiter van een camera]  Flitspaal/[obturador de câmara]  Radar",
        "[police radio]  \"All units, pursuit in progress.\"/[radio della polizia]  \"A tutte le unità, inseguimento in corso.\"/[radio de police]  \"À toutes les unités, poursuite en cours.\"/[politieradio]  \"Alle eenheden, achtervolging bezig.\"/[rádio da polícia]  \"Todas as unidades, perseguição em curso.\"",
        "[siren approaching]  A police car is coming for you/[sirena in arrivo]  Una volante ti sta raggiungendo/[sirène qui approche]  Une voiture de police arrive sur toi/[naderende sirene]  Er komt een politieauto op je af/[sirene a aproximar-se]  Um carro da polícia vem atrás de ti",
        "Picture saved: {0}/Foto salvata: {0}/Photo enregistrée : {0}/Foto opgeslagen: {0}/Foto guardada: {0}",
        "The picture could not be saved: the Pictures folder cannot be written/Impossibile salvare la foto: la cartella Immagini non è scrivibile/La photo n'a pas pu être enregistrée : le dossier Images n'est pas accessible en écriture/De foto kon niet worden opgeslagen: de map Afbeeldingen is niet schrijfbaar/Não foi possível guardar a foto: a pasta Imagens não pode ser escrita",
        "Photo mode: {0} takes a picture, {1} drives on/Modalità foto: {0} scatta una foto, {1} riprende la guida/Mode photo : {0} prend une photo, {1} reprend la route/Fotomodus: {0} maakt een foto, {1} rijdt verder/Modo foto: {0} tira uma foto, {1} continua a conduzir",
        "{0}  chat/{0}  chat/{0}  discuter/{0}  chatten/{0}  conversar",
        "Space/Spazio/Espace/Spatie/Espaço",
        "Enter/Invio/Entrée/Enter/Enter",
        "Escape/Esc/Échap/Escape/Esc",
        "Tab/Tab/Tab/Tab/Tab",
        "Backspace/Backspace/Retour arrière/Backspace/Retrocesso",
        "Left shift/Maiusc sinistro/Maj gauche/Linker Shift/Shift esquerdo",
        "Right shift/Maiusc destro/Maj droite/Rechter Shift/Shift direito",
        "Shift/Maiusc/Maj/Shift/Shift",
        "Left ctrl/Ctrl sinistro/Ctrl gauche/Linker Ctrl/Ctrl esquerdo",
        "Right ctrl/Ctrl destro/Ctrl droit/Rechter Ctrl/Ctrl direito",
        "Ctrl/Ctrl/Ctrl/Ctrl/Ctrl",
        "Left alt/Alt sinistro/Alt gauche/Linker Alt/Alt esquerdo",
        "Right alt/Alt destro/Alt droit/Rechter Alt/Alt direito",
        "Alt/Alt/Alt/Alt/Alt",
        "Up arrow/Freccia su/Flèche haut/Pijl omhoog/Seta para cima",
        "Down arrow/Freccia giù/Flèche bas/Pijl omlaag/Seta para baixo",
        "Left arrow/Freccia sinistra/Flèche gauche/Pijl links/Seta para a esquerda",
        "Right arrow/Freccia destra/Flèche droite/Pijl rechts/Seta para a direita",
        "Page up/Pag su/Page préc./Page Up/Page Up",
        "Page down/Pag giù/Page suiv./Page Down/Page Down",
        "Home/Home/Origine/Home/Home",
        "End/Fine/Fin/End/End",
        "Insert/Ins/Inser/Insert/Insert",
        "Delete/Canc/Suppr/Delete/Delete",
        "Caps lock/Bloc maiusc/Verr. maj/Caps Lock/Caps Lock",
        "Mouse left/Mouse sinistro/Souris gauche/Muis links/Rato esquerdo",
        "Mouse right/Mouse destro/Souris droite/Muis rechts/Rato direito",
        "Mouse middle/Mouse centrale/Souris milieu/Muis midden/Rato meio",
        "Mouse forward/Mouse avanti/Souris avant/Muis vooruit/Rato avançar",
        "Mouse back/Mouse indietro/Souris arrière/Muis terug/Rato recuar",
        "Pad {0}/Pad {0}/Manette {0}/Pad {0}/Comando {0}",
        "d-pad/croce/croix/d-pad/cruzeta",
        "left stick/levetta sinistra/stick gauche/linkerstick/manípulo esquerdo",
        "right stick/levetta destra/stick droit/rechterstick/manípulo direito",
        "up/su/haut/omhoog/cima",
        "down/giù/bas/omlaag/baixo",
        "left/sinistra/gauche/links/esquerda",
        "right/destra/droite/rechts/direita",
        "LS press/LS premuta/clic LS/LS indrukken/LS premido",
        "RS press/RS premuta/clic RS/RS indrukken/RS premido",
        "both ways/entrambi i lati/deux sens/beide kanten/ambos os lados",
        "Steer with a whole stick/Sterza con tutta la levetta/Tourner avec tout le stick/Sturen met de hele stick/Virar com o manípulo inteiro",
        "Move a stick left or right: its whole axis steers both ways/Muovi una levetta a sinistra o a destra: il suo asse sterza dai due lati/Pousse un stick à gauche ou à droite : tout son axe tourne dans les deux sens/Beweeg een stick naar links of rechts: de hele as stuurt beide kanten op/Move um manípulo para a esquerda ou a direita: o eixo inteiro vira para os dois lados",
        "Message to the room (Enter sends)/Messaggio alla stanza (Invio lo invia)/Message au salon (Entrée l'envoie)/Bericht aan de kamer (Enter verstuurt)/Mensagem para a sala (Enter envia)",
        "Connecting to server/Connessione al server/Connexion au serveur/Verbinden met de server/A ligar ao servidor",
        "Entering to lobby/Ingresso nella sala d'attesa/Entrée dans le hall/De lobby binnengaan/A entrar no átrio",
        "Entered to lobby/Nella sala d'attesa/Dans le hall/In de lobby/No átrio",
        "Joined room/Entrato nella stanza/Salon rejoint/Kamer binnengegaan/Entraste na sala",
        "Created room/Stanza creata/Salon créé/Kamer gemaakt/Sala criada",
        "Not connected/Non connesso/Non connecté/Niet verbonden/Sem ligação",
        "No room server is set up for this game/Nessun server di stanze configurato per questo gioco/Aucun serveur de salons n'est configuré pour ce jeu/Er is geen kamerserver ingesteld voor deze game/Não há servidor de salas configurado para este jogo",
        "Chat opens in a room/La chat si apre in una stanza/Le chat s'ouvre dans un salon/De chat opent in een kamer/O chat abre numa sala",
        "Connected to server, Entering to lobby/Connesso al server, ingresso nella sala d'attesa/Connecté au serveur, entrée dans le hall/Verbonden met de server, de lobby binnengaan/Ligado ao servidor, a entrar no átrio",
        "Created room, You can spawn your vehicle from 'Options' menu/Stanza creata, puoi far comparire la tua auto dal menu 'Opzioni'/Salon créé, tu peux faire apparaître ta voiture depuis le menu 'Options'/Kamer gemaakt, je kunt je auto oproepen in het menu 'Opties'/Sala criada, podes fazer aparecer o teu carro no menu 'Opções'",
        "Joined room, You can spawn your vehicle from 'Options' menu/Entrato nella stanza, puoi far comparire la tua auto dal menu 'Opzioni'/Salon rejoint, tu peux faire apparaître ta voiture depuis le menu 'Options'/Kamer binnengegaan, je kunt je auto oproepen in het menu 'Opties'/Entraste na sala, podes fazer aparecer o teu carro no menu 'Opções'",
        "Total Online Players: {0}/Giocatori online: {0}/Joueurs en ligne : {0}/Spelers online: {0}/Jogadores online: {0}",
        "Total Online Rooms: {0}/Stanze online: {0}/Salons en ligne : {0}/Kamers online: {0}/Salas online: {0}",
        "Region: {0}/Regione: {0}/Région : {0}/Regio: {0}/Região: {0}",
        "Back/Indietro/Retour/Terug/Voltar",
        "Your nickname in the rooms/Il tuo soprannome nelle stanze/Ton pseudo dans les salons/Je bijnaam in de kamers/A tua alcunha nas salas",
        "Nickname/Soprannome/Pseudo/Bijnaam/Alcunha",
        "CONNECT/CONNETTI/SE CONNECTER/VERBINDEN/LIGAR",
        "ROOMS/STANZE/SALONS/KAMERS/SALAS",
        "Up to five players a room/Fino a cinque giocatori per stanza/Jusqu'à cinq joueurs par salon/Tot vijf spelers per kamer/Até cinco jogadores por sala",
        "No rooms yet/Ancora nessuna stanza/Pas encore de salon/Nog geen kamers/Ainda não há salas",
        "Create one and tell a friend its name/Creane una e di' il nome a un amico/Crée-en un et donne son nom à un ami/Maak er een en vertel een vriend de naam/Cria uma e diz o nome a um amigo",
        "CREATE ROOM/CREA STANZA/CRÉER UN SALON/KAMER MAKEN/CRIAR SALA",
        "LEAVE ROOM/ESCI DALLA STANZA/QUITTER LE SALON/KAMER VERLATEN/SAIR DA SALA",
        "JOIN/ENTRA/REJOINDRE/MEEDOEN/ENTRAR",
        "CHAT/CHAT/CHAT/CHAT/CHAT",
        "Say something to the room/Scrivi qualcosa alla stanza/Dis quelque chose au salon/Zeg iets tegen de kamer/Diz algo à sala",
        "SEND/INVIA/ENVOYER/VERSTUREN/ENVIAR",
        "The server stopped answering/Il server ha smesso di rispondere/Le serveur ne répond plus/De server antwoordt niet meer/O servidor deixou de responder",
        "The server cannot be reached/Il server non è raggiungibile/Le serveur est injoignable/De server is niet bereikbaar/O servidor não está acessível",
        "The server refused the connection/Il server ha rifiutato la connessione/Le serveur a refusé la connexion/De server weigerde de verbinding/O servidor recusou a ligação",
        "Disconnected/Disconnesso/Déconnecté/Verbinding verbroken/Desligado",
        "The server closed the connection/Il server ha chiuso la connessione/Le serveur a fermé la connexion/De server sloot de verbinding/O servidor fechou a ligação",
        "Gamepad rumble/Vibrazione del gamepad/Vibration de la manette/Trillen van de gamepad/Vibração do comando",
    };

    /// <summary>The English text of a line (what the code writes before the table fills it).</summary>
    public static string English(int line) => Lines[line].Split('/')[0];

    /// <summary>
    /// The rows cut at "/", indexed first by line and then by language code: 0 English, 1 Italian,
    /// 2 French, 3 Dutch, 4 Portuguese. Null until the first call to Say. It holds all the
    /// languages at once, so a change of language does not call for a rebuild.
    /// </summary>
    private static string[][]? columns;

    /// <summary>
    /// A line in the language the player chose ("system" resolved), for texts written by code rather than
    /// filled by a scene's <see cref="Localization"/>: the settings screen, the pause menu.
    /// </summary>
    public static string Say(int line) => Say(line, CurrentLanguage());

    /// <summary>A line in one language; a missing column falls back to English.</summary>
    public static string Say(int line, int language)
    {
        // The first call splits the whole table, and later calls only index into it. The cut is
        // made at each "/", so a stray one in an Italian text would leave half of it in column 1
        // and move the French to column 3.
        columns ??= Array.ConvertAll(Lines, l => l.Split('/'));
        // The line number gets no fallback, unlike the language: a negative number, or one past
        // 304, throws an IndexOutOfRangeException.
        var row = columns[line];
        // The cast folds two checks into one, since a negative code becomes a huge unsigned
        // number: -1 turns into 4294967295, which is not below 5, so English is returned. Code 4
        // gives Portuguese and code 5 gives English again. row[0] exists in any case because Split
        // returns at least one element. A column that is present but empty is returned empty, not
        // replaced by English.
        return (uint)language < (uint)row.Length ? row[language] : row[0];
    }

    /// <summary>The language code in effect: the stored choice, or the system's when the choice is "system".</summary>
    public static int CurrentLanguage()
    {
        // Read on each call and not cached here, so a new choice shows in the next text that is
        // fetched. Code that keeps a text it got earlier has to fetch it again after a change.
        var stored = SavedKeys.Language.Read();
        // Only a negative value means "system"; 0 is a real choice, English, so the test must not
        // become "<= 0". Codes that are too high pass through unchecked: a stored 9 is returned as
        // 9, and Say then falls back to English.
        return stored < 0 ? Localization.FromSystemLanguage(Application.systemLanguage) : stored;
    }

    /// <summary>
    /// Maps an English text to its line number, not to a translation, so it stays valid when the
    /// player changes language. Null until the first call to Localize.
    /// </summary>
    private static Dictionary<string, int>? byEnglish;

    /// <summary>
    /// A text the code writes in English, in the chosen language when it is a line of the table between
    /// <paramref name="first"/> and <paramref name="last"/>; anything else comes back as it is.
    /// </summary>
    public static string Localize(string english, int first, int last)
    {
        if (byEnglish is null)
        {
            // The comparison is exact, letter case included, and the table relies on it. If case
            // were ignored, the lobby's "Back" (285) would share a key with "BACK" (8), land
            // outside the range 271 to 303 and come back untranslated.
            var table = new Dictionary<string, int>(StringComparer.Ordinal);
            // Walks from the last row to the first so that, where an English text occurs twice,
            // the lowest line number is written last and stays. Turning the loop round would
            // silently make the highest number win.
            for (var line = Lines.Length - 1; line >= 0; line--)
            {
                // Assigning through the indexer replaces an earlier entry, whereas Add would throw
                // on the first repeated text. "Nitro" is stored as 164 and later overwritten with
                // 104.
                table[English(line)] = line;
            }

            // The field is set only once the map is complete. If building it threw an exception,
            // the field would still be null and the next call would start again.
            byEnglish = table;
        }

        return byEnglish.TryGetValue(english, out var l) && l >= first && l <= last ? Say(l) : english;
    }

    /// <summary>The whole table as one text, lines joined by "\n".</summary>
    public static string Build() => string.Join('\n', Lines);

    /// <summary>
    /// Passes a function, so the rows are not joined here but when Resources calls it. The text it
    /// yields carries all five columns, which leaves the choice of language to the reader of the
    /// resource. Say and Localize work without this call; only loading by ResourcePath depends on
    /// it.
    /// </summary>
    public static void Register() => Resources.Register(ResourcePath, () => Build());
}
