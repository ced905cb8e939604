/*
 * Holds fixed lists of first names for bots and joins them into one. The themed lists can be read
 * separately, while All chains them in a set order on first use and keeps the result for later
 * calls. Position in All follows from the lengths of the lists before it, so adding or removing a
 * name shifts the names that come after. Names are not made unique, neither within a list nor
 * across lists, so a uniform pick from All favours the repeated ones.
 */
namespace Ludo.Game;

/// <summary>
/// The first names the bot registry was filled with in the screen designer: six themed lists appended
/// in a fixed order, then a list of further names. The Marathi list repeats some names on purpose: a
/// common name turns up at the table as often as it would in life.
/// </summary>
public static class BotNames
{
    /// <summary>
    /// Cache for All, left null until the first read. Static initialisers run from top to bottom,
    /// so building the joined array here would meet name arrays that are still null and throw. Two
    /// threads reading All for the first time together could each build an array, with the same
    /// contents.
    /// </summary>
    static string[]? all;

    /// <summary>
    /// Hands out the array itself behind a read-only interface, without copying. All, in contrast,
    /// is a separate array, so a change to an element of a list after the first read of All would
    /// not show up there.
    /// </summary>
    public static IReadOnlyList<string> MuslimNames => Muslim;
    public static IReadOnlyList<string> ChristianNames => Christian;
    public static IReadOnlyList<string> HinduNames => Hindu;
    public static IReadOnlyList<string> MarathiNames => Marathi;
    public static IReadOnlyList<string> TamilNames => Tamil;
    public static IReadOnlyList<string> BengaliNames => Bengali;
    public static IReadOnlyList<string> FurtherNames => Further;

    /// <summary>The stored list, in the order the fill operations build it.</summary>
    public static IReadOnlyList<string> All => all ??=
        Muslim.Concat(Christian).Concat(Hindu).Concat(Marathi).Concat(Tamil).Concat(Bengali).Concat(Further).ToArray();

    /// <summary>
    /// First in All, so its 99 names take indices 0 to 98. "Khair Udeen" contains a space, so code
    /// that shows or splits names cannot count on a single word.
    /// </summary>
    static readonly string[] Muslim =
    {
        "Aaban", "Aabdar", "Aabid", "Aadam", "Aadil", "Aafiq", "Aahil", "Aamir", "Aariz", "Aasif", "Abbas", "Abdul",
        "Abid", "Adeeb", "Adnan", "Afzal", "Ahad", "Ahmad", "Ahsan", "Aijaz", "Akbar", "Akram", "Altaf", "Amaan",
        "Amjad", "Anees", "Anwar", "Arif", "Arshad", "Asad", "Asghar", "Ashfaq", "Aslam", "Ayaan", "Azhar", "Aziz",
        "Baasim", "Badr", "Bashir", "Bilal", "Danish", "Dawood", "Ehsan", "Faheem", "Faisal", "Faraz", "Fardeen",
        "Farhan", "Farooq", "Fawad", "Feroz", "Ghalib", "Hadi", "Hafeez", "Haider", "Hamid", "Hamza", "Haris", "Hasan",
        "Hashim", "Huzaifa", "Ibrahim", "Idris", "Ilyas", "Imran", "Irfan", "Ishaq", "Ismail", "Jabir", "Jafar",
        "Jalal", "Javed", "Junaid", "Kabir", "Kaleem", "Kamran", "Kashif", "Kasim", "Khalid", "Khalil", "Mahir",
        "Majid", "Mansoor", "Nadeem", "Naeem", "Naveed", "Noor", "Owais", "Parvez", "Qadir", "Rafiq", "Rashid", "Rehan",
        "Sabir", "Sadiq", "Salman", "Shahid", "Khair Udeen", "Khafid",
    };

    /// <summary>
    /// Starts at index 99 of All, with "Fabian", and has 108 names. "Bruno" and "Lucas" come up
    /// again in the further names, so both stand twice in the joined list.
    /// </summary>
    static readonly string[] Christian =
    {
        "Fabian", "Fabius", "Fabion", "Fabio", "Aaron", "Abel", "Adrian", "Alan", "Albert", "Alex", "Alfred", "Allen",
        "Alvin", "Ambrose", "Andrew", "Anthony", "Arnold", "Arthur", "Austin", "Basil", "Benedict", "Benjamin",
        "Bernard", "Brian", "Bruno", "Caleb", "Calvin", "Carl", "Cedric", "Charles", "Christopher", "Clement", "Colin",
        "Cyril", "Daniel", "Darren", "David", "Dennis", "Derek", "Dominic", "Donald", "Douglas", "Edgar", "Edmund",
        "Edward", "Edwin", "Elias", "Emmanuel", "Eric", "Ernest", "Eugene", "Felix", "Francis", "Frank", "Gabriel",
        "Gerald", "Gilbert", "Gordon", "Gregory", "Harold", "Henry", "Herbert", "Hilary", "Ignatius", "Isaac", "Jacob",
        "James", "Jason", "Jerome", "Joel", "John", "Jonah", "Joseph", "Joshua", "Julian", "Justin", "Kevin",
        "Lawrence", "Leo", "Leonard", "Lionel", "Louis", "Lucas", "Luke", "Marcus", "Mark", "Martin", "Matthew",
        "Maurice", "Michael", "Nathan", "Neil", "Noel", "Oliver", "Oscar", "Patrick", "Paul", "Peter", "Philip",
        "Ralph", "Raphael", "Roland", "Rufus", "Samuel", "Simon", "Stephen", "Dino", "Dirk",
    };

    /// <summary>
    /// Starts at index 207 with 126 names. "Prasad", "Rohit", "Sachin" and "Tushar" are also in the
    /// Marathi list; removing them here would make them rarer in All but not absent.
    /// </summary>
    static readonly string[] Hindu =
    {
        "Laabh", "Laalamani", "Laavanya", "Labeeb", "Lakshman", "Lalit", "Lokesh", "Madhav", "Mahesh", "Manoj", "Mohan",
        "Mukesh", "Nakul", "Nandan", "Naresh", "Naveen", "Nikhil", "Nilesh", "Niraj", "Om", "Pankaj", "Paras", "Pavan",
        "Pradeep", "Prakash", "Pranav", "Prasad", "Pratap", "Praveen", "Prem", "Rahul", "Rajesh", "Rajiv", "Rakesh",
        "Raman", "Ramesh", "Ravi", "Rohit", "Sachin", "Sagar", "Sahil", "Sameer", "Sandeep", "Sanjay", "Santosh",
        "Satish", "Shankar", "Shekhar", "Shiv", "Shyam", "Siddharth", "Sunil", "Suresh", "Tarun", "Tushar", "Uday",
        "Ujjwal", "Umesh", "Varun", "Vijay", "Vikas", "Vikram", "Vinay", "Vinod", "Vishal", "Vivek", "Yash", "Yogesh",
        "Aditya", "Ajay", "Akash", "Alok", "Amit", "Anand", "Anil", "Ankit", "Anupam", "Arjun", "Arun", "Ashok",
        "Ashwin", "Bharat", "Chetan", "Deepak", "Dev", "Dhruv", "Dinesh", "Gaurav", "Girish", "Gopal", "Govind", "Hari",
        "Harish", "Hemant", "Jatin", "Jay", "Kamal", "Karan", "Kartik", "Kishore", "Krishna", "Kunal", "Lakshay",
        "Mayank", "Mihir", "Naman", "Neeraj", "Parth", "Piyush", "Raghav", "Ranjit", "Rishi", "Rohan", "Sudhir",
        "Sumit", "Tanmay", "Tejas", "Ved", "Vimal", "Yuvraj", "Tilak", "Udai", "Uddhav", "Udit", "Udu", "Udup",
    };

    /// <summary>
    /// 44 entries for 30 different names, since 14 of them occur twice. "Aakash" therefore has a
    /// chance of 2 in 44 in a uniform pick from this list, against 1 in 44 for "Atul". "Prasad" and
    /// "Tushar" reach three entries in All, counting the Hindu list. Turning this into a set would
    /// lose that weighting.
    /// </summary>
    static readonly string[] Marathi =
    {
        "Aabhas", "Aabhat", "Aabheer", "Aabir", "Aadesh", "Aadinath", "Aaditya", "Aakash", "Abhay", "Ajinkya", "Amol",
        "Aniket", "Atul", "Chinmay", "Ganesh", "Mandar", "Omkar", "Prasad", "Rohit", "Sachin", "Sanket", "Shantanu",
        "Tushar", "Vinayak", "Aakash", "Abhay", "Ajinkya", "Amol", "Aniket", "Ganesh", "Omkar", "Prasad", "Sanket",
        "Tushar", "Vinayak", "Aadesh", "Chinmay", "Aadarsh", "Aadhik", "Aadinath", "Aadish", "Aadit", "Aadvay",
        "Aadvik",
    };

    /// <summary>
    /// Starts at index 377 of All with 63 names. Near spellings such as "Ilango" and "Elango" are
    /// separate entries, as strings are kept exactly as written.
    /// </summary>
    static readonly string[] Tamil =
    {
        "Eashan", "Eashav", "Easwar", "Easwaran", "Ezhil", "Ilango", "Ilavarasan", "Inbarasu", "Jeevan", "Kathir",
        "Kavin", "Kumaran", "Madhan", "Magizh", "Manikandan", "Murugan", "Muthu", "Nandhan", "Nilavan", "Pandian",
        "Prabhu", "Raja", "Saravanan", "Selvam", "Senthil", "Sivakumar", "Sundar", "Surya", "Tamilarasan", "Thamizh",
        "Thiru", "Vasanth", "Velan", "Vetri", "Yazhan", "Aadhavan", "Amudhan", "Anbu", "Arivu", "Bharathi", "Cheran",
        "Dinakar", "Elango", "Gowtham", "Guhan", "Hariharan", "Ilanthirayan", "Kamalesh", "Karthik", "Kathiravan",
        "Kumar", "Maran", "Mathi", "Meyyappan", "Mohanraj", "Mugilan", "Nakkeeran", "Natarajan", "Palani", "Ramanathan",
        "Sakthi", "Minhal", "Mikesh",
    };

    /// <summary>
    /// Starts at index 440 with 50 names, which puts the further names at 490. "Abir" here and
    /// "Aabir" in the Marathi list differ by a letter and so count as two names.
    /// </summary>
    static readonly string[] Bengali =
    {
        "Vygha", "Vrushik", "Viven", "Vishwasa", "Abir", "Amartya", "Anirban", "Arindam", "Arnab", "Avik", "Bappa",
        "Bikram", "Biswajit", "Debashish", "Debojit", "Dipankar", "Gourab", "Indranil", "Joydeep", "Kaushik", "Mainak",
        "Nilanjan", "Partha", "Pritam", "Rajarshi", "Ranajit", "Saikat", "Samrat", "Sandip", "Shubhankar", "Soumya",
        "Subhas", "Sudip", "Sujoy", "Supriyo", "Tanmoy", "Tapan", "Tathagata", "Anjan", "Ayan", "Debdas", "Hiran",
        "Kanchan", "Palash", "Rathin", "Shyamal", "Sourav", "Sumon", "Sridhara", "Sriansh",
    };

    /// <summary>
    /// Joined last, so a name appended at the end here leaves the existing indices of All
    /// unchanged. "Kabir", "Bruno" and "Lucas" repeat names from earlier lists and thus have two
    /// entries in All. "Abdoul-Aziz" has a hyphen, so names are not made of letters alone.
    /// </summary>
    static readonly string[] Further =
    {
        "Aabhar", "Abdoul-Aziz", "Abubakr", "Aarnav", "Aarav", "Aayush", "Advait", "Ahaan", "Anay", "Arhaan", "Atharv",
        "Ayush", "Daksh", "Darsh", "Devansh", "Eshan", "Ishaan", "Kabir", "Kian", "Krish", "Kush", "Laksh", "Lucas",
        "Mateo", "Milan", "Neel", "Nirav", "Noah", "Ojas", "Pranay", "Reyansh", "Rudra", "Ryan", "Sai", "Samar",
        "Shaurya", "Shivansh", "Tanish", "Vihaan", "Vivaan", "Yuvan", "Zayan", "Adam", "Amir", "Andre", "Arlo", "Axel",
        "Bruno", "Carlos", "Cyrus", "Dario", "Diego", "Elio", "Emil", "Enzo", "Ezra", "Finn", "Hugo", "Ivan", "Jonas",
        "Kai", "Leon", "Levi", "Liam", "Luca", "Marco", "Max", "Milo", "Nico", "Omar", "Otto", "Pablo", "Rafael",
        "Remy", "Rio", "Sami", "Santiago", "Stefan", "Theo", "Tobias", "Victor", "Xavier", "Yusuf", "Zane", "Eli",
        "Ethan", "Eyad", "Ernie",
    };
}
