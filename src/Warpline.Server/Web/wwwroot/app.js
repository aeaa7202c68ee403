// The scoreboard page: three boards, a player search, and the game's own lettering and grid.
// Everything that comes from players (names) goes onto the page as text, never as markup.
"use strict";

/**
 * Each name is at once a path segment of the board requests, a key of state.offsets and the
 * data-board value of a page section, so the three have to stay in step.
 */
const BOARDS = ["classic", "ramen", "bombscare"];
const PAGE = 10;
const SVG = "http://www.w3.org/2000/svg";
/**
 * Shared by the whole page. font stays null until start has fetched it, offsets holds the first
 * row shown on each board and outlives refreshes, and me is the playerId whose rows are marked, or
 * null.
 */
const state = { font: null, offsets: { classic: 0, ramen: 0, bombscare: 0 }, me: null };

/**
 * Text is set through textContent, so a name containing tags shows as plain characters. Leaving
 * text out adds no text at all.
 */
function el(tag, cls, text) {
  const e = document.createElement(tag);
  if (cls) e.className = cls;
  if (text !== undefined) e.textContent = text;
  return e;
}

// Letters a string in the game's stroke font as an SVG of polylines, `size` pixels tall at the capitals.
function stroke(text, size, extraClass) {
  // Works in font units and leaves scaling to the viewBox. In a glyph, p holds its lines as flat
  // x, y lists, c tells which lines are closed, and w is how far x advances. Without a font the
  // label becomes a plain span, so callers can always append the result.
  const font = state.font;
  const label = String(text);
  if (!font) return el("span", extraClass || "", label);
  const cap = font.capHeight, gap = font.spacing;
  const svg = document.createElementNS(SVG, "svg");
  svg.setAttribute("class", "stroke" + (extraClass ? " " + extraClass : ""));
  svg.setAttribute("role", "img");
  svg.setAttribute("aria-label", label);
  let x = 0;
  const pad = 1;
  for (const raw of label.toUpperCase()) {
    const g = font.glyphs[raw] || font.glyphs["?"];
    if (!g) { x += 2 + gap; continue; }
    g.p.forEach((line, i) => {
      const pts = [];
      // Font y runs up and SVG y runs down: a point at capital height lands at pad, one on the
      // baseline at cap + pad.
      for (let k = 0; k < line.length; k += 2) pts.push((x + line[k] + pad).toFixed(2) + "," + (cap + pad - line[k + 1]).toFixed(2));
      if (pts.length === 1) pts.push(pts[0]); // a dot: a zero-length line with round caps
      // A polyline does not close itself, so a closed line repeats its first point.
      if (g.c[i]) pts.push(pts[0]);
      const pl = document.createElementNS(SVG, "polyline");
      pl.setAttribute("points", pts.join(" "));
      svg.appendChild(pl);
    });
    x += g.w + gap;
  }
  // The last letter's trailing gap is taken off. An empty label would come out negative, so the
  // width is held at 1 before padding. The extra 1.5 is room below the baseline.
  const w = Math.max(1, x - gap) + 2 * pad, h = cap + 2 * pad + 1.5;
  svg.setAttribute("viewBox", "0 0 " + w.toFixed(2) + " " + h.toFixed(2));
  const scale = size / cap;
  svg.setAttribute("width", (w * scale).toFixed(1));
  svg.setAttribute("height", (h * scale).toFixed(1));
  // Measured in font units, so dividing by scale keeps lines about 1.6 pixels wide at any size,
  // until the 0.55 floor takes over at scales above roughly 2.9.
  svg.setAttribute("stroke-width", String(Math.max(0.55, 1.6 / scale)));
  return svg;
}

/**
 * Uses the viewer's own time zone, so one instant can show as different days for different
 * viewers. Text that does not parse gives an empty cell.
 */
function dateText(iso) {
  const d = new Date(iso);
  if (isNaN(d)) return "";
  const p = (n) => String(n).padStart(2, "0");
  return d.getFullYear() + "-" + p(d.getMonth() + 1) + "-" + p(d.getDate());
}

/**
 * fetch resolves even on an HTTP error, so a bad status is turned into a throw here. The error
 * carries status, which search uses to recognise a 400; a network failure has none.
 */
async function getJson(url) {
  const r = await fetch(url, { headers: { Accept: "application/json" } });
  if (!r.ok) {
    let detail = r.status + " " + r.statusText;
    try { const p = await r.json(); if (p && p.detail) detail = p.detail; } catch (_) { /* not JSON */ }
    const err = new Error(detail);
    err.status = r.status;
    throw err;
  }
  return r.json();
}

function entryRow(e, mine) {
  const tr = el("tr", mine ? "me" : "");
  const rank = el("td", "rank");
  rank.appendChild(stroke(e.rank, 11, "glow"));
  const name = el("td", "name");
  // bdi isolates the name's writing direction, so a right-to-left name does not reorder the text
  // around it.
  const bdi = el("bdi", "", e.name);
  name.title = e.name;
  name.appendChild(bdi);
  const score = el("td", "score");
  score.appendChild(stroke(e.score, 12, "glow"));
  const wave = el("td", "wave", String(e.wave));
  const date = el("td", "date", dateText(e.date));
  tr.append(rank, name, score, wave, date);
  return tr;
}

function table(entries, meId) {
  const t = el("table");
  const head = el("tr");
  for (const [cls, text] of [["rank", "RANK"], ["name", "NAME"], ["score", "SCORE"], ["wave", "WAVE"], ["date", "DATE"]]) {
    const th = el("th", cls, text);
    th.scope = "col";
    head.appendChild(th);
  }
  const thead = el("thead");
  thead.appendChild(head);
  const tbody = el("tbody");
  for (const e of entries) tbody.appendChild(entryRow(e, e.playerId === meId));
  t.append(thead, tbody);
  return t;
}

function boardHeading(section, tag) {
  const h = el(tag || "h2");
  h.appendChild(stroke(section.dataset.title || section.dataset.board.toUpperCase(), 22, "glow"));
  return h;
}

/**
 * The old content stays until the reply is in, then the section is replaced whole. A failed
 * request is shown in the section rather than thrown, and the offset is kept, so the next refresh
 * asks for the same page.
 */
async function loadBoard(board) {
  const section = document.querySelector('.board[data-board="' + board + '"]');
  const offset = state.offsets[board];
  let page;
  try {
    page = await getJson("/v1/boards/" + board + "?offset=" + offset + "&count=" + PAGE);
  } catch (e) {
    section.replaceChildren(boardHeading(section), el("p", "empty", "BOARD UNAVAILABLE: " + e.message));
    return;
  }
  const parts = [boardHeading(section), el("p", "total", page.total + (page.total === 1 ? " PLAYER" : " PLAYERS"))];
  if (page.entries.length === 0) parts.push(el("p", "empty", offset === 0 ? "NO SCORES YET" : "NO MORE SCORES"));
  else parts.push(table(page.entries, state.me));
  const pager = el("div", "pager");
  const prev = el("button", "", "< PREV");
  prev.type = "button";
  prev.disabled = offset === 0;
  prev.addEventListener("click", () => { state.offsets[board] = Math.max(0, offset - PAGE); loadBoard(board); });
  const next = el("button", "", "NEXT >");
  next.type = "button";
  // With 25 players, offset 10 leaves the button on (20 < 25) and offset 20 turns it off (30 >=
  // 25).
  next.disabled = offset + PAGE >= page.total;
  next.addEventListener("click", () => { state.offsets[board] = offset + PAGE; loadBoard(board); });
  pager.append(prev, next);
  parts.push(pager);
  section.replaceChildren(...parts);
}

function loadAll() { for (const b of BOARDS) loadBoard(b); }

async function search(name) {
  const status = document.getElementById("search-status");
  const list = document.getElementById("search-results");
  list.replaceChildren();
  document.getElementById("standing").replaceChildren();
  // The previous player's marking is dropped even when the new query is blank, and the boards are
  // redrawn without it.
  if (state.me) { state.me = null; loadAll(); }
  const q = name.trim();
  if (!q) { status.textContent = ""; return; }
  status.textContent = "SEARCHING…";
  let found;
  try {
    found = await getJson("/v1/players?name=" + encodeURIComponent(q) + "&count=10");
  } catch (e) {
    status.textContent = e.status === 400 ? "NAMES HOLD LETTERS, DIGITS, SPACES AND - _ ." : "SEARCH FAILED: " + e.message;
    return;
  }
  if (found.players.length === 0) { status.textContent = "NO PLAYER FOUND"; return; }
  status.textContent = found.players.length === 1 ? "1 PLAYER" : found.players.length + " PLAYERS";
  for (const p of found.players) {
    const li = el("li");
    const b = el("button", "");
    b.type = "button";
    const who = el("span", "who");
    who.appendChild(el("bdi", "", p.name));
    b.appendChild(who);
    const where = p.bests.length === 0 ? "NO SCORES YET"
      : p.bests.map((x) => x.board.toUpperCase() + " #" + x.rank + " · " + x.score).join("   ");
    b.appendChild(el("span", "where", where));
    b.addEventListener("click", () => showStanding(p));
    li.appendChild(b);
    list.appendChild(li);
  }
  if (found.players.length === 1) showStanding(found.players[0]);
}

/**
 * me is set first so that the closing loadAll marks the player on the main boards too. The cards
 * are requested one after another and swapped in together.
 */
async function showStanding(player) {
  state.me = player.playerId;
  const box = document.getElementById("standing");
  const cards = [];
  for (const board of BOARDS) {
    const card = el("section", "mini");
    // boardHeading reads its title from the dataset. The card's class is mini, so loadBoard's
    // .board selector does not pick it up.
    card.dataset.board = board;
    card.dataset.title = board.toUpperCase();
    card.appendChild(boardHeading(card, "h3"));
    if (!player.bests.some((x) => x.board === board)) {
      card.appendChild(el("p", "empty", "NO SCORE"));
    } else {
      try {
        const s = await getJson("/v1/boards/" + board + "/players/" + encodeURIComponent(player.playerId) + "?around=2");
        card.appendChild(table([...s.above, s.entry, ...s.below], player.playerId));
      } catch (e) {
        card.appendChild(el("p", "empty", "UNAVAILABLE"));
      }
    }
    cards.push(card);
  }
  box.replaceChildren(...cards);
  loadAll();
}

// The warp grid behind the page: quiet lines, dented under the title as if something had just blown up there.
function drawGrid() {
  const c = document.getElementById("grid");
  const dpr = Math.min(window.devicePixelRatio || 1, 2);
  // Setting a canvas's size clears it and resets its drawing state, so the transform and blend
  // mode are set again on every call. After the transform, coordinates are CSS pixels.
  const w = window.innerWidth, h = window.innerHeight;
  c.width = Math.round(w * dpr);
  c.height = Math.round(h * dpr);
  const g = c.getContext("2d");
  g.setTransform(dpr, 0, 0, dpr, 0, 0);
  g.clearRect(0, 0, w, h);
  g.globalCompositeOperation = "lighter";
  const step = Math.max(28, Math.min(w, h) / 18);
  const cx = w / 2, cy = Math.min(h * 0.22, 220), r = Math.min(w, h) * 0.45;
  const warp = (x, y) => {
    const dx = x - cx, dy = y - cy, d2 = (dx * dx + dy * dy) / (r * r);
    // Points are pulled towards the centre by 22% of their distance close to it, fading to about
    // 2.4% at distance r.
    const k = 0.22 * Math.exp(-d2 * 2.2);
    return [x - dx * k, y - dy * k];
  };
  const line = (pts, alpha, width) => {
    g.strokeStyle = "rgba(51, 89, 255, " + alpha + ")";
    g.lineWidth = width;
    g.beginPath();
    pts.forEach(([x, y], i) => (i ? g.lineTo(x, y) : g.moveTo(x, y)));
    g.stroke();
  };
  // A 1280 by 720 window gives step 40, cols 33 and rows 19, so the lines run past the right and
  // bottom edges.
  const cols = Math.ceil(w / step) + 1, rows = Math.ceil(h / step) + 1;
  for (let i = 0; i <= cols; i++) {
    const pts = [];
    // Sampling every half step lets a line bend between crossings.
    for (let j = 0; j <= rows * 2; j++) pts.push(warp(i * step, (j * step) / 2));
    line(pts, i % 4 === 0 ? 0.32 : 0.13, i % 4 === 0 ? 1.6 : 1);
  }
  for (let j = 0; j <= rows; j++) {
    const pts = [];
    for (let i = 0; i <= cols * 2; i++) pts.push(warp((i * step) / 2, j * step));
    line(pts, j % 4 === 0 ? 0.32 : 0.13, j % 4 === 0 ? 1.6 : 1);
  }
}

function letterStatics() {
  for (const n of document.querySelectorAll("[data-stroke]")) {
    const size = n.tagName === "BUTTON" ? 12 : 13;
    n.replaceChildren(stroke(n.dataset.stroke, size, "glow"));
  }
}

/**
 * The font is awaited before any lettering, because the static labels are drawn just once. If it
 * fails to load, the page carries on with plain text.
 */
async function start() {
  drawGrid();
  let resize = 0;
  // Redraws once resizing has paused for 120 ms, not on every event.
  window.addEventListener("resize", () => { clearTimeout(resize); resize = setTimeout(drawGrid, 120); });
  try { state.font = await getJson("/font.json"); } catch (_) { state.font = null; }
  letterStatics();
  for (const s of document.querySelectorAll(".board")) s.replaceChildren(boardHeading(s), el("p", "empty", "LOADING…"));
  document.getElementById("search-form").addEventListener("submit", (ev) => {
    ev.preventDefault();
    search(document.getElementById("search-name").value);
  });
  // loadBoard handles its own request failures, so an unavailable board does not keep the page
  // from being marked ready or the 30-second refresh from starting.
  await Promise.all(BOARDS.map(loadBoard));
  document.body.dataset.ready = "1";
  setInterval(loadAll, 30000);
}

start();
