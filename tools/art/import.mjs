// Renders every picture of the game from the Noto Emoji set (Apache-2.0) into assets/images.
// Needs: `npm install` in this folder and rsvg-convert (Debian: librsvg2-bin).
// Run: node tools/art/import.mjs   (from anywhere; paths are taken from this file's place)
// The output is committed, so neither players nor the build need npm.

import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { execFileSync } from 'node:child_process';
import { createRequire } from 'node:module';
import { fileURLToPath } from 'node:url';

const here = path.dirname(fileURLToPath(import.meta.url));
const root = path.resolve(here, '../..');
const assets = path.join(root, 'assets');
const images = path.join(assets, 'images');
/**
 * An ES module has no require of its own. This one serves to locate the JSON files inside the
 * installed npm package, and resolving throws if the package is not there.
 */
const require = createRequire(import.meta.url);
const noto = JSON.parse(fs.readFileSync(require.resolve('@iconify-json/noto/icons.json'), 'utf8'));
/**
 * Read from the installed package so that the notice names the version the pictures were really
 * made from.
 */
const notoVersion = JSON.parse(fs.readFileSync(require.resolve('@iconify-json/noto/package.json'), 'utf8')).version;

// Card pictures are drawn at about 120 px on the board; 256 px stays sharp at twice that and
// holds up at three times board size in the preview.
const CARD_SIZE = 256;
const ICON_SIZE = 128;
const BACKGROUND = [720, 1280];

// The emoji behind every card, by cardID.
const cardEmoji = {
  HU01: 'fox', HU02: 'wolf', HU03: 'tiger', SC01: 'rooster', SU01: 'dog', CL01: 'raccoon', MO01: 'horse',
  SC02: 'peacock', SC03: 'owl', SC04: 'butterfly', KI01: 'kangaroo', KI02: 'elephant', KI03: 'rhinoceros',
  KI04: 'goat', SC05: 'penguin', CH01: 'ant', CH02: 'snake', CL02: 'duck', SC06: 'bat', SC07: 'hamster',
  LV01: 'honeybee', LV02: 'unicorn', LV03: 'chicken', LV04: 'mosquito', LV05: 'snail', GE01: 'rabbit',
  GE02: 'frog', GE03: 'ewe', SC08: 'cat', SU02: 'phoenix', MO02: 'octopus', MO03: 'eagle', MO04: 'skunk',
  SC09: 'black-bird', SU03: 'chipmunk', GE04: 'worm', IN01: 'dolphin', MO05: 'dove', TU01: 'lizard',
  TU02: 'monkey', EN01: 'sloth',
  EV00: 'fire', EV01: 'snowflake', EV02: 'cloud', EV03: 'wind-face', EV04: 'water-wave', EV05: 'ghost',
  EV06: 'microbe', EV07: 'mountain', EV08: 'magnet', EV09: 'cactus', EV10: 'cloud-with-lightning',
  EV11: 'herb', RK01: 'rock',
};

// Environments in the order of their enumeration; the position is also the icon number.
const environments = [
  { name: 'Burning', icon: 'fire', top: '#4a1a10', bottom: '#1c0b08', glow: '#ff7a3c', extras: ['fire', 'fire', 'collision'] },
  { name: 'Freezing', icon: 'snowflake', top: '#1d4563', bottom: '#0b1a2a', glow: '#9fd8ff', extras: ['snowflake', 'ice', 'snowflake'] },
  { name: 'Invisible', icon: 'cloud', top: '#3b4052', bottom: '#15171f', glow: '#c9cfe0', extras: ['cloud', 'sun-behind-large-cloud', 'cloud'] },
  { name: 'Windy', icon: 'wind-face', top: '#1f4a45', bottom: '#0c1d1c', glow: '#9cf0d8', extras: ['leaf-fluttering-in-wind', 'tornado', 'dashing-away'] },
  { name: 'Drown', icon: 'water-wave', top: '#123a66', bottom: '#07162a', glow: '#5cc8ff', extras: ['droplet', 'water-wave', 'droplet'] },
  { name: 'Fear', icon: 'ghost', top: '#33204a', bottom: '#110a1a', glow: '#b48cff', extras: ['ghost', 'bat', 'crescent-moon'] },
  { name: 'Epidemic', icon: 'microbe', top: '#2d4418', bottom: '#0f1808', glow: '#b6e35a', extras: ['microbe', 'microbe', 'test-tube'] },
  { name: 'Canyon', icon: 'mountain', top: '#6a4022', bottom: '#22130a', glow: '#ffb26b', extras: ['rock', 'rock', 'desert'] },
  { name: 'Draw', icon: 'magnet', top: '#42295c', bottom: '#160d20', glow: '#ff8ad8', extras: ['magnet', 'flower-playing-cards', 'sparkles'] },
  { name: 'Drought', icon: 'cactus', top: '#6e5418', bottom: '#241a06', glow: '#ffd35c', extras: ['sun', 'desert', 'cactus'] },
  { name: 'Lightening', icon: 'high-voltage', top: '#25296a', bottom: '#0b0c24', glow: '#fff27a', extras: ['cloud-with-lightning', 'high-voltage', 'cloud-with-lightning'] },
  { name: 'Creeper', icon: 'herb', top: '#1c4a2c', bottom: '#08180e', glow: '#7ef09a', extras: ['herb', 'leafy-green', 'seedling'] },
];

// Play-type and ability icons. 66 belongs to no tag; it holds a summon picture that texts may show.
const abilityIcons = {
  52: 'sun', 53: 'crescent-moon', 54: 'backhand-index-pointing-up', 55: 'counterclockwise-arrows-button',
  56: 'link', 57: 'hiking-boot', 58: 'paw-prints', 59: 'hatching-chick', 60: 'magic-wand', 61: 'bubbles',
  62: 'battery', 63: 'upwards-button', 64: 'downwards-button', 65: 'star', 66: 'crystal-ball', 67: 'bullseye',
};

// Status markers shown on a card and in the preview's status panel.
const statusEmoji = {
  Burning: 'fire', Freezing: 'ice', Creeper: 'herb', Drown: 'droplet', Invisible: 'cloud', Windy: 'wind-face',
  Fear: 'ghost', Epidemic: 'microbe', Drought: 'cactus', Draw: 'magnet', Lightening: 'high-voltage',
};

/**
 * One line per picture, added by render after the file is written. The notice prints them and main
 * counts them, so both must come after the last render.
 */
const credits = [];
/**
 * Shared by iconBody, for id prefixes, and render, for temporary file names. It only ever rises,
 * so neither repeats within a run: the first emoji takes e0_ and its drawing is then saved as
 * 1.svg.
 */
let uid = 0;

/**
 * Returns the inner SVG markup of an icon, without its svg element. A name is looked up directly,
 * then through one alias step to its parent; anything else throws, so a misspelt name stops the
 * run instead of leaving a blank picture.
 */
function iconBody(name) {
  const icon = noto.icons[name] ?? (noto.aliases?.[name] && noto.icons[noto.aliases[name].parent]);
  if (!icon) throw new Error(`Noto Emoji has no icon named '${name}'`);
  // Ids inside one emoji are reused by others; prefix them so several emoji can share a picture.
  const p = `e${uid++}_`;
  // The definition and both forms of reference must get the same prefix, or a gradient or clip
  // would point at nothing. With prefix e0_, id="a" becomes id="e0_a" and url(#a) becomes
  // url(#e0_a). The last pattern also catches xlink:href, since it matches from "href" on.
  return icon.body
    .replace(/id="([^"]+)"/g, `id="${p}$1"`)
    .replace(/url\(#([^)]+)\)/g, `url(#${p}$1)`)
    .replace(/href="#([^"]+)"/g, `href="#${p}$1"`);
}

/** An emoji of the given size centred at (cx, cy). */
function emoji(name, cx, cy, size, { opacity = 1, rotate = 0 } = {}) {
  // Emoji are taken as drawn in a 128-unit box. The transforms below apply from right to left: the
  // box's middle (64, 64) goes to the origin, is scaled and turned there, and is then moved to
  // (cx, cy), so rotation never shifts the centre. A size of 64 gives a scale of 0.5.
  const s = size / 128;
  return `<g opacity="${opacity}" transform="translate(${cx} ${cy}) rotate(${rotate}) scale(${s}) translate(-64 -64)">${iconBody(name)}</g>`;
}

/**
 * Wraps content in a complete document. The xlink namespace is declared because emoji markup may
 * use xlink:href, which would not parse without it. Ids passed in defs, such as "fill" or "glow",
 * cannot meet those of an emoji, which carry the e<number>_ prefix.
 */
function svg(w, h, content, defs = '') {
  return `<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="${w}" height="${h}" viewBox="0 0 ${w} ${h}"><defs>${defs}</defs>${content}</svg>`;
}

const tmp = fs.mkdtempSync(path.join(os.tmpdir(), 'hexapaw-art-'));
/**
 * Saves the SVG text to the temporary folder, has rsvg-convert turn it into a PNG of w by h
 * pixels, and records the credit. The converter call throws if the program is missing or exits
 * with an error, so a credit is added only after a successful conversion.
 */
function render(svgText, relOut, w, h, source) {
  const out = path.join(images, relOut);
  // Needed because main deletes most of the picture folders before drawing.
  fs.mkdirSync(path.dirname(out), { recursive: true });
  const file = path.join(tmp, `${uid++}.svg`);
  fs.writeFileSync(file, svgText);
  execFileSync('rsvg-convert', ['-w', String(w), '-h', String(h), '-f', 'png', '-o', out, file]);
  credits.push(`images/${relOut}: ${source}`);
}

/**
 * The drawing stays 128 units wide whatever the output size. The converter scales the vectors, so
 * a 256 px card picture is not an enlarged bitmap.
 */
function renderEmoji(name, relOut, size) {
  render(svg(128, 128, emoji(name, 64, 64, 128)), relOut, size, size, `Noto Emoji "${name}"`);
}

// ---- flat-topped hexagons --------------------------------------------------------------------

function hexPoints(cx, cy, r) {
  const pts = [];
  for (let i = 0; i < 6; i++) {
    // Corners lie 60 degrees apart starting at the right, (cx + r, cy), which puts flat edges at
    // top and bottom. Here r is the distance to a corner; the height is only r times the square
    // root of 3.
    const a = (Math.PI / 3) * i;
    pts.push(`${(cx + r * Math.cos(a)).toFixed(2)},${(cy + r * Math.sin(a)).toFixed(2)}`);
  }
  return pts.join(' ');
}

const TILE_W = 256;
/**
 * A flat-topped hexagon is √3/2 as high as it is wide: 256 gives 221.7, rounded to 222.
 */
const TILE_H = Math.round(TILE_W * Math.sqrt(3) / 2);

/**
 * Builds one board tile as SVG. The fills and the rim are [colour, opacity] pairs, and glyph is
 * ready SVG markup drawn on top, or '' for a plain cell.
 */
function tile(fillTop, fillBottom, rim, glyph) {
  // The 5 px taken off the radius keep the rim and shadow inside the picture. With r = 123 the
  // hexagon reaches about 106.5 px above and below the middle at 111; the shadow, 3 px lower, ends
  // near 220.5 of 222.
  const cx = TILE_W / 2, cy = TILE_H / 2, r = TILE_W / 2 - 5;
  const defs = `
    <linearGradient id="fill" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="${fillTop[0]}" stop-opacity="${fillTop[1]}"/>
      <stop offset="1" stop-color="${fillBottom[0]}" stop-opacity="${fillBottom[1]}"/>
    </linearGradient>
    <radialGradient id="shine" cx="0.5" cy="0.2" r="0.7">
      <stop offset="0" stop-color="#ffffff" stop-opacity="0.10"/>
      <stop offset="1" stop-color="#ffffff" stop-opacity="0"/>
    </radialGradient>`;
  // Later shapes cover earlier ones: the shadow, the filled hexagon with its rim, a smaller
  // hexagon with the shine, and the glyph last.
  const body = `
    <polygon points="${hexPoints(cx, cy + 3, r)}" fill="#000000" fill-opacity="0.28"/>
    <polygon points="${hexPoints(cx, cy, r)}" fill="url(#fill)" stroke="${rim[0]}" stroke-opacity="${rim[1]}" stroke-width="5" stroke-linejoin="round"/>
    <polygon points="${hexPoints(cx, cy, r - 9)}" fill="url(#shine)" stroke="#ffffff" stroke-opacity="0.07" stroke-width="2" stroke-linejoin="round"/>
    ${glyph}`;
  return svg(TILE_W, TILE_H, body, defs);
}

/**
 * (x, y) is the card's middle. The rectangle is laid around the origin so that it turns about its
 * own centre.
 */
function cardShape(x, y, w, h, rotate, fill, stroke) {
  return `<g transform="translate(${x} ${y}) rotate(${rotate})"><rect x="${-w / 2}" y="${-h / 2}" width="${w}" height="${h}" rx="10" fill="${fill}" stroke="${stroke}" stroke-width="3"/></g>`;
}

function tiles() {
  const cx = TILE_W / 2, cy = TILE_H / 2;
  render(tile(['#c8d6ea', 0.16], ['#8fa3bf', 0.07], ['#cfe0f5', 0.42], ''), 'tiles/cell.png', TILE_W, TILE_H, 'drawn for the game');
  // Each card sits 6 px right of and 9 px above the one before and covers part of it; the last,
  // with i = 2, is on top and gets the light fill.
  const pool = [0, 1, 2].map(i => cardShape(cx - 6 + i * 6, cy + 10 - i * 9, 64, 86, 0, i === 2 ? '#e9fbf8' : '#9fdcd4', '#2f6f69')).join('')
    + `<circle cx="${cx}" cy="${cy - 8}" r="14" fill="#3aa69c" fill-opacity="0.85"/>`;
  render(tile(['#49c2b6', 0.34], ['#1f6f68', 0.18], ['#8ff0e4', 0.85], pool), 'tiles/card_pool.png', TILE_W, TILE_H, 'drawn for the game');
  const pile = cardShape(cx - 18, cy + 6, 60, 80, -18, '#f3c2bc', '#8a3f3a')
    + cardShape(cx + 16, cy + 4, 60, 80, 14, '#f7d9d4', '#8a3f3a')
    + cardShape(cx, cy - 2, 60, 80, -3, '#fff1ee', '#8a3f3a');
  render(tile(['#e5817a', 0.32], ['#8a3530', 0.16], ['#ffb7ad', 0.85], pile), 'tiles/discard_pile.png', TILE_W, TILE_H, 'drawn for the game');
}

// ---- environment pictures -------------------------------------------------------------------

function rng(seed) {
  // A small repeatable generator: the same seed gives the same series, so running the script again
  // lays out the same pictures, which Math.random would not.
  let s = seed >>> 0;
  // The state stays an unsigned 32-bit number, so the result is at least 0 and below 1. The
  // product stays under 2^53 and is therefore exact; a much larger multiplier would lose its low
  // bits.
  return () => ((s = (s * 1664525 + 1013904223) >>> 0) / 4294967296);
}

function background(env, index) {
  const [w, h] = BACKGROUND;
  // The seed depends on the position in the list: 1000 for the first environment, 8919 for the
  // second. Reordering the list changes the scatter as well as the icon numbers.
  const rand = rng(1000 + index * 7919);
  const defs = `
    <linearGradient id="sky" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="${env.top}"/><stop offset="1" stop-color="${env.bottom}"/>
    </linearGradient>
    <radialGradient id="glow" cx="0.5" cy="0.22" r="0.6">
      <stop offset="0" stop-color="${env.glow}" stop-opacity="0.35"/><stop offset="1" stop-color="${env.glow}" stop-opacity="0"/>
    </radialGradient>
    <radialGradient id="vignette" cx="0.5" cy="0.5" r="0.75">
      <stop offset="0.6" stop-color="#000000" stop-opacity="0"/><stop offset="1" stop-color="#000000" stop-opacity="0.45"/>
    </radialGradient>`;
  let scatter = '';
  // The extras take turns, so with three of them the first two appear five times and the third
  // four times. Each round draws five random numbers in a fixed order (x, y, size, opacity,
  // rotation); adding or moving a draw rearranges everything after it.
  for (let i = 0; i < 14; i++) {
    const name = env.extras[i % env.extras.length];
    // Keeps the centres within 40 to 680 across and 80 to 1200 down, though a large emoji may
    // still reach over the side edges.
    const x = 40 + rand() * (w - 80), y = 80 + rand() * (h - 160);
    scatter += emoji(name, x.toFixed(1), y.toFixed(1), 60 + rand() * 70, { opacity: (0.07 + rand() * 0.06).toFixed(3), rotate: (rand() * 50 - 25).toFixed(1) });
  }
  // Paint order matters: both gradients lie under the faint scatter, the two large icons come over
  // it, and the vignette is last so that it darkens the edges of everything.
  const body = `<rect width="${w}" height="${h}" fill="url(#sky)"/><rect width="${w}" height="${h}" fill="url(#glow)"/>
    ${scatter}
    ${emoji(env.icon, w * 0.5, h * 0.17, 300, { opacity: 0.30, rotate: -8 })}
    ${emoji(env.icon, w * 0.82, h * 0.88, 220, { opacity: 0.12, rotate: 12 })}
    <rect width="${w}" height="${h}" fill="url(#vignette)"/>`;
  render(svg(w, h, body, defs), `environments/${env.name}.png`, w, h, `composed from Noto Emoji "${[env.icon, ...new Set(env.extras)].join('", "')}"`);
}

function appIcon() {
  const defs = `<linearGradient id="bg" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#5b7fd1"/><stop offset="1" stop-color="#243a6b"/></linearGradient>`;
  // Corners at x = 4 and 252 leave room for the 3 px of the stroke that fall outside the outline.
  const body = `<polygon points="${hexPoints(128, 128, 124)}" fill="url(#bg)" stroke="#cfe0ff" stroke-width="6" stroke-linejoin="round"/>
    ${emoji('paw-prints', 128, 132, 170)}`;
  render(svg(256, 256, body, defs), 'app_icon.png', 256, 256, 'composed from Noto Emoji "paw-prints"');
}

// ---- catalogue ------------------------------------------------------------------------------

function readCards(file) {
  return JSON.parse(fs.readFileSync(path.join(assets, 'data', file), 'utf8')).cards;
}

function cards() {
  // Numbers main gives to the environments (0 to 11) and the ability icons (52 to 67), both ends
  // included. Cards are drawn after those, so a card using one would overwrite its icon. A longer
  // environments list needs a wider first range.
  const reserved = n => (n >= 0 && n <= 11) || (n >= 52 && n <= 67);
  for (const card of [...readCards('cards_player.json'), ...readCards('cards_enemy.json')]) {
    // The checks run before this card is drawn, and the first card that fails them ends the whole
    // run. Adding a card to the data therefore means adding its emoji to cardEmoji too.
    const name = cardEmoji[card.cardID];
    if (!name) throw new Error(`No emoji chosen for card ${card.cardID}`);
    if (reserved(card.emojiID)) throw new Error(`Card ${card.cardID}: emojiID ${card.emojiID} lies in a reserved icon range`);
    // The catalogue's image path must match the file written just below, which is always named
    // after the cardID.
    if (card.image !== `cards/${card.cardID}`) throw new Error(`Card ${card.cardID}: image should be cards/${card.cardID}`);
    renderEmoji(name, `cards/${card.cardID}.png`, CARD_SIZE);
    renderEmoji(name, `icons/${card.emojiID}.png`, ICON_SIZE);
  }
}

function main() {
  // Emptied first so that pictures of removed cards or renamed environments do not linger. With
  // force, a missing folder is no error. The app icon lies outside these folders and is simply
  // overwritten.
  for (const dir of ['cards', 'icons', 'environments', 'tiles', 'status']) fs.rmSync(path.join(images, dir), { recursive: true, force: true });
  environments.forEach((env, i) => {
    renderEmoji(env.icon, `icons/${i}.png`, ICON_SIZE);
    background(env, i);
  });
  for (const [n, name] of Object.entries(abilityIcons)) renderEmoji(name, `icons/${n}.png`, ICON_SIZE);
  for (const [status, name] of Object.entries(statusEmoji)) renderEmoji(name, `status/${status}.png`, ICON_SIZE);
  cards();
  tiles();
  appIcon();
  // Must follow all the drawing, since it lists the credits gathered so far.
  writeNotice();
  fs.rmSync(tmp, { recursive: true, force: true });
  console.log(`${credits.length} pictures written`);
}

function writeNotice() {
  const dir = path.join(assets, 'licences');
  fs.mkdirSync(dir, { recursive: true });
  const text = [
    'Pictures of Hexapaw',
    '',
    `The card pictures, icons, status markers, environment pictures and the window icon are made from`,
    `Noto Emoji (copyright Google Inc., Apache License 2.0; the full text is in Apache-2.0.txt),`,
    `taken from version ${notoVersion} of its Iconify package. The emoji were rasterised to PNG and, for the`,
    `environment pictures and the window icon, composed with drawn shapes and gradients; the board tiles`,
    `are drawn for the game. No emoji was otherwise altered.`,
    '',
    'File by file:',
    ...credits.sort(),
    '',
  ].join('\n');
  fs.writeFileSync(path.join(dir, 'images.txt'), text);
}

// Called at the very end because functions are hoisted but constants such as TILE_W and credits
// are not usable until their lines have run.
main();
