// The quiz's texts in the page, from the game's table (table.json: English) and its languages
// (texts-CODE.json), the same files the game's own screens read. A text is a pattern with {0},
// {1:N0} (a number as the language writes it), or for a count one form per plural category.

export const texts = (() => {
  const languages = new Map();   // code -> the language's file
  let current = null;

  /** A plural rule as the table writes it: "n % 10 = 1 and n % 100 != 11", clauses joined by "or". */
  function rule(text) {
    const clauses = String(text).split(" or ").map((clause) => clause.split(" and ").map((condition) => {
      const equal = !condition.includes("!=");
      const [left, right] = condition.split(equal ? "=" : "!=").map((s) => s.trim());
      const modulo = left.includes("%") ? Number(left.split("%")[1]) : 0;
      const values = right.split(",").map(Number);
      return (n) => values.includes(modulo ? n % modulo : n) === equal;
    }));
    return (n) => clauses.some((conditions) => conditions.every((c) => c(n)));
  }

  function categoryOf(rules, n) {
    for (const [category, text] of Object.entries(rules || {})) if (rule(text)(n)) return category;
    return "other";
  }

  function raw(key, category) {
    for (const language of [current, languages.get("en")]) {
      const value = language?.texts?.[key];
      if (typeof value === "string") return value;
      if (value && typeof value === "object") return value[category] ?? value.other;
    }
    return key; // a key without a text shows as itself, which a test of the table catches
  }

  const number = (n) => Number(n).toLocaleString(current?.culture || "en", { maximumFractionDigits: 0 });

  function fill(pattern, args) {
    return pattern.replace(/\{(\d+)(:N0)?\}/g, (_, i, grouped) => {
      const v = args[Number(i)];
      return grouped ? number(v) : String(v ?? "");
    });
  }

  /** A language's file, fetched once; false when the game has none for it. */
  async function fetchLanguage(code) {
    if (languages.has(code)) return true;
    try {
      const r = await fetch(`texts-${encodeURIComponent(code)}.json`);
      if (!r.ok) return false;
      languages.set(code, await r.json());
      return true;
    } catch { return false; }
  }

  return {
    /** The table, then the language the page's server speaks (a game's --language, or an edge's). */
    async load() {
      const table = await fetch("table.json").then((r) => (r.ok ? r.json() : Promise.reject(new Error("table.json: " + r.status))));
      languages.set(table.language, table);
      current = table;
      const own = await fetch("language.json").then((r) => (r.ok ? r.json() : null)).catch(() => null);
      if (own && own.language) await this.use(own.language);
      return table;
    },
    /** Speaks the language the game says, once its file is here; an unknown code keeps the one before. */
    async use(code) {
      if (!code || current?.language === code) return false;
      if (code !== "en" && !(await fetchLanguage(code))) return false;
      current = languages.get(code);
      document.documentElement.lang = code;
      return true;
    },
    get code() { return current?.language || "en"; },
    get culture() { return current?.culture || "en"; },
    say: (key, ...args) => fill(raw(key, "other"), args),
    count: (key, n, ...more) => fill(raw(key, categoryOf(current?.plurals, n)), [n, ...more]),
    ordinal: (n) => fill(raw("ordinal", categoryOf(current?.ordinals, n)), [n]),
    number,
  };
})();
