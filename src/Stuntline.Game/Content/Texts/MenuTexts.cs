using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The menu's text table "Localization/Text/Menu": one line per text, columns English, Italian,
/// French, Dutch, Portuguese. Line numbers are referenced from code through <see cref="Line"/>.
/// </summary>
public static class MenuTexts
{
    public const string ResourcePath = Localization.ResourceFolder + "Menu";

    /// <summary>The line numbers of the table.</summary>
    public static class Line
    {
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
        public const int ReviewBody = 26;
        public const int ReviewAccept = 27;
        public const int ReviewDecline = 28;
        public const int CreditsBody = 29;
        public const int OpenBox = 30;
        public const int BoxesLeft = 31;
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
        public const int PaintShopLast = 70;
        public const int Wash = 71;
        public const int View = 72;
        public const int Lights = 73;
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
    };

    /// <summary>The English text of a line (what the code writes before the table fills it).</summary>
    public static string English(int line) => Lines[line].Split('/')[0];

    /// <summary>The whole table as one text, lines joined by "\n".</summary>
    public static string Build() => string.Join('\n', Lines);

    public static void Register() => Resources.Register(ResourcePath, () => Build());
}
